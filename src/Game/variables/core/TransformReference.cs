using Engine.Core;

namespace Ferrowin.VariableObjects;

/// <summary>A transform setting: a constant or a <see cref="TransformVariable"/>.</summary>
public class TransformReference : Reference<Transform?, TransformVariable>
{
    public TransformReference()
    {
    }

    public TransformReference(Transform? value)
        : base(value)
    {
    }

    public TransformReference(TransformVariable? variable)
        : base(variable)
    {
    }
}
