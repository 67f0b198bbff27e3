using System.Numerics;
using Ferrowin.VariableObjects;

/// <summary>A shared three-component vector.</summary>
public class Vector3Variable : Variable<Vector3>
{
}
