using System.Diagnostics.CodeAnalysis;
using Engine.Core;

namespace _Project;

/// <summary>
/// The one way the game reports a setting that a scene left out, made too short or filled wrongly: an error line
/// naming the scene file, the component and its object, the field, and what happens next, for example
/// "scenes/Level1.scene.json: CarController on 'Car': wheels is not set; the car does not run". The component then
/// carries on without the missing piece. Texts that the game's rules fix ("NO FLOOR") are logged as they are.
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

    /// <summary>
    /// Logs "<paramref name="field"/> is not set" (and what happens next) when <paramref name="value"/> is missing or
    /// a destroyed object; true when it is there.
    /// </summary>
    public static bool Require<T>(Component component, [NotNullWhen(true)] T? value, string field, string? next = null)
        where T : class
    {
        if (value is EngineObject o ? EngineObject.Alive(o) : value is not null)
        {
            return true;
        }

        Report(component, $"{field} is not set", next);
        return false;
    }

    /// <summary>
    /// <see cref="Require{T}"/> for settings checked on every call (a change handler): reports the gap the first
    /// time only, so a component without its widget logs one line however often its value changes.
    /// </summary>
    public static bool RequireOnce<T>(Component component, [NotNullWhen(true)] T? value, string field, ref bool reported,
        string? next = null)
        where T : class
    {
        if (value is EngineObject o ? EngineObject.Alive(o) : value is not null)
        {
            return true;
        }

        if (!reported)
        {
            reported = true;
            Report(component, $"{field} is not set", next);
        }

        return false;
    }

    /// <summary>
    /// Checks a settings array that must hold at least one entry: an empty or missing array is reported with
    /// <paramref name="emptyNext"/>, each unset entry with <paramref name="entryNext"/>. True when every entry is set.
    /// </summary>
    public static bool RequireEntries<T>(Component component, T?[]? items, string field, string emptyNext, string entryNext)
        where T : EngineObject
    {
        if (items is null || items.Length == 0)
        {
            Report(component, $"{field} is empty", emptyNext);
            return false;
        }

        bool ok = true;
        for (int i = 0; i < items.Length; i++)
        {
            if (!EngineObject.Alive(items[i]))
            {
                Report(component, $"{field}[{i}] is not set", entryNext);
                ok = false;
            }
        }

        return ok;
    }

    /// <summary>Logs any other gap in a component's setup: "<where>: <problem>; <next>".</summary>
    public static void Report(Component component, string problem, string? next = null) =>
        component.Log.Error(next is null ? $"{Where(component)}: {problem}" : $"{Where(component)}: {problem}; {next}");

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
        Report(component, $"{field} {problem}");
        item = default!;
        return false;
    }
}
