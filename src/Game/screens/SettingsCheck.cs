using System.Diagnostics.CodeAnalysis;
using Engine.Core;

namespace _Project;

/// <summary>
/// Error lines for screen settings that a scene left out or made too short. The screens report such a gap once,
/// naming the scene file, the component and the field, and carry on without the missing piece.
/// </summary>
internal static class SettingsCheck
{
    /// <summary>"scenes/Level1.scene.json: UIManager on 'HUD'" (the scene name for scenes built in code).</summary>
    public static string Where(Component component)
    {
        var scene = component.GameObject.Scene;
        string file = string.IsNullOrEmpty(scene.Path) ? $"scene '{scene.Name}'" : scene.Path;
        return $"{file}: {component.GetType().Name} on '{component.Name}'";
    }

    /// <summary>Logs that a setting is not set; true when it is.</summary>
    public static bool Require(Component component, object? value, string field)
    {
        if (value is not null)
        {
            return true;
        }

        component.Log.Error($"{Where(component)}: {field} is not set");
        return false;
    }

    /// <summary>Entry <paramref name="index"/> of a settings array, or an error line when there is none.</summary>
    public static bool TryGetEntry<T>(Component component, T[]? items, int index, string field,
        [NotNullWhen(true)] out T item)
    {
        if (items is not null && (uint)index < (uint)items.Length && items[index] is { } entry)
        {
            item = entry;
            return true;
        }

        int count = items?.Length ?? 0;
        string problem = (uint)index >= (uint)count
            ? $"has {count} {(count == 1 ? "entry" : "entries")}; entry {index} is needed"
            : $"entry {index} is not set";
        component.Log.Error($"{Where(component)}: {field} {problem}");
        item = default!;
        return false;
    }
}
