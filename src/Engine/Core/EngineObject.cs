namespace Engine.Core;

/// <summary>
/// Base of everything the scene and asset systems own: scene objects, components and data assets.
/// A destroyed object stays a valid C# reference; ask <see cref="IsAlive"/> before using one that may have gone.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Unique per process; stable for the object's life. Not persisted.</summary>
    public int InstanceId { get; }

    public virtual string Name { get; set; } = string.Empty;

    /// <summary>Set once the object has been destroyed (at the end of the frame its destruction was asked for).</summary>
    public bool IsDestroyed
    {
        get => _isDestroyed;
        internal set
        {
            _isDestroyed = value;
            if (this is Component { GameObject: { } owner })
            {
                // What GetComponent answers changes with it.
                owner.ComponentsChanged();
            }
        }
    }

    private bool _isDestroyed;

    public bool IsAlive => !IsDestroyed;

    /// <summary>True for a non-null reference to an object that has not been destroyed.</summary>
    public static bool Alive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
