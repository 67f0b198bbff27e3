using _Project;
using System.Reflection;
using Engine.Core;

namespace Game.Tests.Variables;

/// <summary>A headless world to make variable assets in, and a way to count the handlers on an event.</summary>
internal sealed class VariableFixture
{
    public VariableFixture()
    {
        World = GameWorld.Create(new WorldOptions { Seed = 1, RethrowExceptions = true });
        World.Log.Capture = true;
    }

    public World World { get; }

    /// <summary>Makes an asset, lets the test set its stored fields, then enables it as loading would.</summary>
    public T Asset<T>(string name, Action<T>? stored = null)
        where T : DataAsset, new()
    {
        var asset = new T { Name = name };
        stored?.Invoke(asset);
        World.EnableAsset(asset);
        return asset;
    }

    /// <summary>Handlers on a field-like event (read from its compiler-made backing field).</summary>
    public static int HandlerCount(object owner, string eventName)
    {
        if (owner is EventObject signal && eventName == nameof(EventObject.Event))
        {
            return signal.HandlerCount;
        }

        // A variable keeps its listeners in an array of its own.
        if (eventName == "EventValueChanged" &&
            owner.GetType().GetProperty("EventValueChangedCount", BindingFlags.Instance | BindingFlags.NonPublic) is { } count)
        {
            return (int)count.GetValue(owner)!;
        }

        for (var type = owner.GetType(); type is not null; type = type.BaseType)
        {
            var field = type.GetField(eventName, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (field is not null)
            {
                return (field.GetValue(owner) as Delegate)?.GetInvocationList().Length ?? 0;
            }
        }

        throw new ArgumentException($"{owner.GetType().Name} has no event {eventName}");
    }
}
