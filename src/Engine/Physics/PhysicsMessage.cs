namespace Engine.Physics;

/// <summary>A collision or trigger message waiting to be delivered after the step.</summary>
internal struct PhysicsMessage
{
    public PhysicsMessageKind Kind;
    public PairRecord Pair;

    public PhysicsMessage(PhysicsMessageKind kind, in PairRecord pair)
    {
        Kind = kind;
        Pair = pair;
    }
}
