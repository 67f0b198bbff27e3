using Engine.Core;

namespace Ferrowin.VariableObjects;

/// <summary>
/// The bool setting components declare: a constant, a <see cref="BoolVariable"/>, a comparison, or the top of a
/// condition tree of up to four levels.
/// </summary>
public class BoolReference : BoolReferenceBase
{
    [SerializeField] internal List<DepthOne> _conditions = new();

    public BoolReference()
    {
    }

    public BoolReference(bool value)
        : base(value)
    {
    }

    public BoolReference(BoolVariable? variable)
        : base(variable)
    {
    }

    private protected override bool GetValueMultipleConditions() => CombineChildren(_conditions);

    private protected override void SubscribeMultipleConditions() => SubscribeToChildren(_conditions);
}
