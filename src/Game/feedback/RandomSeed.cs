using Engine.Core;

/// <summary>
/// Seeds the shared generator when its object wakes, so that what the objects after it in the scene draw (a
/// level's props turned by <see cref="RandomizeTransform"/>) is the same on every load of the scene and differs
/// between scenes with different seeds. Placed before the objects it is meant for.
/// </summary>
public class RandomSeed : Component
{
    [SerializeField] internal int _seed;

    protected override void Awake() => Random.InitState(_seed);
}
