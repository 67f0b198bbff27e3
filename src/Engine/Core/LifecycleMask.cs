using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>Which per-frame hooks a component type overrides, found once per type so the frame skips the rest.</summary>
[Flags]
internal enum LifecycleMask
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,

    /// <summary>Update and LateUpdate are called in paused frames too.</summary>
    RunsWhilePaused = 8,
}

internal static class LifecycleMasks
{
    private static readonly ConcurrentDictionary<Type, LifecycleMask> s_cache = new();
    private static readonly ConcurrentDictionary<Type, int> s_orders = new();

    public static LifecycleMask For(Type t) => s_cache.GetOrAdd(t, Compute);

    /// <summary>The type's <see cref="UpdateOrderAttribute"/> order, 0 without one.</summary>
    public static int OrderOf(Type t) =>
        s_orders.GetOrAdd(t, static type => type.GetCustomAttribute<UpdateOrderAttribute>(inherit: true)?.Order ?? 0);

    private static LifecycleMask Compute(Type t)
    {
        var mask = LifecycleMask.None;
        if (Overrides(t, "FixedUpdate"))
        {
            mask |= LifecycleMask.FixedUpdate;
        }

        if (Overrides(t, "Update"))
        {
            mask |= LifecycleMask.Update;
        }

        if (Overrides(t, "LateUpdate"))
        {
            mask |= LifecycleMask.LateUpdate;
        }

        // The interface keeps working in a paused game: its widgets (scroll views, fields) run like a pause menu.
        if (t.IsDefined(typeof(RunWhilePausedAttribute), inherit: true) || t.Namespace == typeof(UI.Canvas).Namespace)
        {
            mask |= LifecycleMask.RunsWhilePaused;
        }

        return mask;
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
