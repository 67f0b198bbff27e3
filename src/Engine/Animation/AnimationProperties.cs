/*
 * Maps each animatable property name to an entry that knows how to find the component on an object
 * and how to write one float to it. The table is filled once, when the type is initialised, and
 * the code here only reads it afterwards. Resolving looks the name up, runs the entry's finder on
 * the target, and hands back the component with either a setter or an Euler axis. The caller keeps
 * that result and calls the setter with the component and each new value, so the name lookup is
 * not repeated.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Animation;

/// <summary>
/// The properties a clip can animate, by name: "Component.Property" or "Component.Property.channel". A name is
/// resolved once, when a player first plays the clip, to a typed setter; playing never uses reflection.
/// </summary>
public static class AnimationProperties
{
    private static readonly Dictionary<string, Entry> s_entries = Build();

    /// <summary>Every property name a curve may use.</summary>
    public static IReadOnlyCollection<string> Names => s_entries.Keys;

    public static bool IsKnown(string property) => s_entries.ContainsKey(property);

    /// <summary>The component a property lives on (null with a reason when the object lacks it or the name is unknown).</summary>
    internal static bool TryResolve(GameObject target, string property, out Component? component,
        out Action<Component, float>? setter, out int eulerAxis, out string error)
    {
        // The outputs start as "nothing resolved", so both failure paths leave the setter null and
        // the axis at -1.
        component = null;
        setter = null;
        eulerAxis = -1;
        if (!s_entries.TryGetValue(property, out var entry))
        {
            error = $"unknown property '{property}'";
            return false;
        }

        component = entry.Find(target);
        if (component is null)
        {
            // The part before the first dot names the component: "Image.Color.r" gives "Image".
            // This relies on every key in the table containing a dot, since the slice would throw
            // without one.
            error = $"'{target.Name}' has no {property[..property.IndexOf('.', StringComparison.Ordinal)]}";
            return false;
        }

        // On success exactly one of the two is usable: a setter with axis -1, or a null setter
        // with axis 0, 1 or 2. Callers must check which before invoking.
        setter = entry.Set;
        eulerAxis = entry.EulerAxis;
        error = string.Empty;
        return true;
    }

    private static Dictionary<string, Entry> Build()
    {
        // Ordinal comparison makes names case-sensitive. Entries are stored through the indexer,
        // so registering a name twice silently keeps the later one.
        var d = new Dictionary<string, Entry>(StringComparer.Ordinal);
        static Component? TransformOf(GameObject go) => go.Transform;

        AddVector3(d, "Transform.LocalPosition", TransformOf, static c => ((Transform)c).LocalPosition,
            static (c, v) => ((Transform)c).LocalPosition = v);
        AddVector3(d, "Transform.LocalScale", TransformOf, static c => ((Transform)c).LocalScale,
            static (c, v) => ((Transform)c).LocalScale = v);
        // These entries have no setter, only the axis (0 for x, 1 for y, 2 for z), so whoever
        // resolves them must write the angle itself.
        for (int axis = 0; axis < 3; axis++)
        {
            d["Transform.LocalEulerAngles." + "xyz"[axis]] = new Entry(TransformOf, null, axis);
        }

        static Component? RectOf(GameObject go) => go.GetComponent<RectTransform>();
        AddVector2(d, "RectTransform.AnchoredPosition", RectOf, static c => ((RectTransform)c).AnchoredPosition,
            static (c, v) => ((RectTransform)c).AnchoredPosition = v);
        AddVector2(d, "RectTransform.SizeDelta", RectOf, static c => ((RectTransform)c).SizeDelta,
            static (c, v) => ((RectTransform)c).SizeDelta = v);

        // The finder picks the concrete component while the accessors cast to the shared Graphic
        // base. A setter must therefore be given the component its own entry found.
        AddColor(d, "Image.Color", static go => go.GetComponent<Image>(), static c => ((Graphic)c).Color,
            static (c, v) => ((Graphic)c).Color = v);
        AddColor(d, "TextLabel.Color", static go => go.GetComponent<TextLabel>(), static c => ((Graphic)c).Color,
            static (c, v) => ((Graphic)c).Color = v);
        AddColor(d, "UiLine.Color", static go => go.GetComponent<UiLine>(), static c => ((Graphic)c).Color,
            static (c, v) => ((Graphic)c).Color = v);
        d["Image.FillAmount"] = new Entry(static go => go.GetComponent<Image>(),
            static (c, v) => ((Image)c).FillAmount = v, -1);
        d["CanvasGroup.Alpha"] = new Entry(static go => go.GetComponent<CanvasGroup>(),
            static (c, v) => ((CanvasGroup)c).Alpha = v, -1);
        return d;
    }

    private static void AddVector3(Dictionary<string, Entry> d, string name, Func<GameObject, Component?> find,
        Func<Component, Vector3> get, Action<Component, Vector3> set)
    {
        // Each setter reads the whole vector, replaces one channel and writes it back, so the
        // others keep their current values: setting x to 5 on (1, 2, 3) gives (5, 2, 3).
        d[name + ".x"] = new Entry(find, (c, v) => set(c, get(c) with { X = v }), -1);
        d[name + ".y"] = new Entry(find, (c, v) => set(c, get(c) with { Y = v }), -1);
        d[name + ".z"] = new Entry(find, (c, v) => set(c, get(c) with { Z = v }), -1);
    }

    private static void AddVector2(Dictionary<string, Entry> d, string name, Func<GameObject, Component?> find,
        Func<Component, Vector2> get, Action<Component, Vector2> set)
    {
        d[name + ".x"] = new Entry(find, (c, v) => set(c, get(c) with { X = v }), -1);
        d[name + ".y"] = new Entry(find, (c, v) => set(c, get(c) with { Y = v }), -1);
    }

    private static void AddColor(Dictionary<string, Entry> d, string name, Func<GameObject, Component?> find,
        Func<Component, Color> get, Action<Component, Color> set)
    {
        d[name + ".r"] = new Entry(find, (c, v) => set(c, get(c) with { R = v }), -1);
        d[name + ".g"] = new Entry(find, (c, v) => set(c, get(c) with { G = v }), -1);
        d[name + ".b"] = new Entry(find, (c, v) => set(c, get(c) with { B = v }), -1);
        d[name + ".a"] = new Entry(find, (c, v) => set(c, get(c) with { A = v }), -1);
    }

    /// <summary>How to find the component on the target object and set one float of it (or an Euler axis).</summary>
    private readonly record struct Entry(Func<GameObject, Component?> Find, Action<Component, float>? Set, int EulerAxis);
}
