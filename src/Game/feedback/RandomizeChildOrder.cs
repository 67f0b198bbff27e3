using Engine.Core;

/// <summary>
/// Scrambles the order of its object's children each time it is enabled: the child found at each position, from
/// the first to the last, moves to a position drawn from the shared random generator. A child moved forward may be
/// visited again and another skipped, so the orders are not all equally likely; for credits or a pile of props
/// that is all it takes.
/// </summary>
[RunWhilePaused]
public class RandomizeChildOrder : Component
{
    protected override void OnEnable()
    {
        var t = Transform;
        int count = t.ChildCount;
        for (int p = 0; p < count; p++)
        {
            t.GetChild(p).SetSiblingIndex(Random.Range(0, count));
        }
    }
}
