using System.Numerics;
using Ferrowin.VariableObjects;

/// <summary>A vector setting: a constant or a <see cref="Vector3Variable"/>.</summary>
public class Vector3Reference : Reference<Vector3, Vector3Variable>
{
    public Vector3Reference()
    {
    }

    public Vector3Reference(Vector3 value)
        : base(value)
    {
    }

    public Vector3Reference(Vector3Variable? variable)
        : base(variable)
    {
    }
}
