/*
 * Collects the errors of one file's load and turns textual references into the objects that file
 * made. ObjectFileLoader fills Ids and Roots while it builds, and binds component fields
 * afterwards, because ResolveObject answers from those two collections and finds nothing that has
 * not been added yet. Assets, World and Types all come from the one AssetDatabase passed in.
 */
using Engine.Core;

namespace Engine.Data;

/// <summary>
/// The state of loading one file: its name for error lines, the objects it made (for "#id" and "/path"
/// references), and whether it may refer to scene objects at all (asset files may not).
/// </summary>
internal sealed class LoadContext
{
    public LoadContext(AssetDatabase assets, string file, bool allowsObjectReferences)
    {
        Assets = assets;
        File = file;
        AllowsObjectReferences = allowsObjectReferences;
    }

    public AssetDatabase Assets { get; }

    public World World => Assets.World;

    public TypeRegistry Types => Assets.Types;

    /// <summary>The file's path under content/, as error lines name it.</summary>
    public string File { get; }

    public bool AllowsObjectReferences { get; }

    /// <summary>
    /// Keys are stored without the leading '#', and a value is either a GameObject or a Component.
    /// ObjectFileLoader adds with TryAdd, so the first holder of a repeated id keeps it.
    /// </summary>
    public Dictionary<string, EngineObject> Ids { get; } = new(StringComparer.Ordinal);

    /// <summary>The file's top-level objects, in file order.</summary>
    public List<GameObject> Roots { get; } = new();

    /// <summary>
    /// Raised by Error alone; lines that JsonText.Parse writes straight to the log are not counted.
    /// </summary>
    public int ErrorCount { get; private set; }

    public void Error(string jsonPath, string message)
    {
        ErrorCount++;
        World.Log.Error($"{File}: {jsonPath}: {message}");
    }

    /// <summary>
    /// Looks at the first character only, so a bare "#" counts as a reference too; whether the
    /// target exists is for ResolveObject to find out.
    /// </summary>
    public static bool IsObjectReference(string text) => text.StartsWith('#') || text.StartsWith('/');

    public static bool IsPrefabPath(string text) => text.EndsWith(AssetDatabase.PrefabExtension, StringComparison.Ordinal);

    /// <summary>
    /// Resolves "#id", "#id/Child", "/Root/Child", each optionally with ":ComponentType", to an object or component
    /// of this file. Null with the reason when nothing matches.
    /// </summary>
    public EngineObject? ResolveObject(string reference, out string error)
    {
        error = string.Empty;
        if (!AllowsObjectReferences)
        {
            error = $"expected an asset path, found the object reference '{reference}' (assets cannot refer to scene objects)";
            return null;
        }

        string objectPart = reference;
        string? typePart = null;
        // The last colon splits off the type: "#lamp/Bulb:Light" becomes "#lamp/Bulb" and "Light".
        int colon = reference.LastIndexOf(':');
        if (colon >= 0)
        {
            objectPart = reference[..colon];
            typePart = reference[(colon + 1)..];
        }

        EngineObject? current;
        string rest;
        if (objectPart.StartsWith('#'))
        {
            // The search starts after the '#'. "#lamp/Arm/Bulb" gives the id "lamp" and the rest
            // "Arm/Bulb"; the first slash can end the id because the loader refuses ids that
            // contain one.
            int slash = objectPart.IndexOf('/', 1);
            string id = slash < 0 ? objectPart[1..] : objectPart[1..slash];
            rest = slash < 0 ? string.Empty : objectPart[(slash + 1)..];
            if (!Ids.TryGetValue(id, out current))
            {
                error = $"no object or component with id '{id}' in this file";
                return null;
            }
        }
        else
        {
            // Empty segments are dropped, so "/Root//Child" equals "/Root/Child", and "/" alone
            // names no object.
            var segments = objectPart.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (segments.Length == 0)
            {
                error = $"'{reference}' names no object";
                return null;
            }

            // When top-level objects share a name, the first in file order is taken.
            current = Roots.Find(r => r.Name == segments[0]);
            if (current is null)
            {
                error = $"no top-level object named '{segments[0]}' in this file";
                return null;
            }

            rest = string.Join('/', segments, 1, segments.Length - 1);
        }

        if (rest.Length > 0)
        {
            // An id may name a component; the child path then starts at the object that owns it.
            var t = AsGameObject(current).Transform;
            foreach (var name in rest.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                var child = t.Find(name);
                if (child is null)
                {
                    error = $"'{t.GameObject.Name}' has no child named '{name}' (in '{reference}')";
                    return null;
                }

                t = child;
            }

            current = t.GameObject;
        }

        if (typePart is not null)
        {
            var type = Types.Find(typePart, out var typeError);
            if (type is null || !typeof(Component).IsAssignableFrom(type))
            {
                error = type is null ? typeError : $"'{typePart}' is not a component type";
                return null;
            }

            // For "#motor:Light", where the id belongs to a component, Light is looked up on that
            // component's object.
            var go = AsGameObject(current);
            var c = go.GetComponent(type);
            if (c is null)
            {
                error = $"'{go.Name}' has no {typePart} component (in '{reference}')";
                return null;
            }

            current = c;
        }

        return current;
    }

    /// <summary>
    /// Anything that is neither a Component nor a GameObject fails the cast with an exception; the
    /// loader puts just these two kinds into Ids and Roots.
    /// </summary>
    public static GameObject AsGameObject(EngineObject o) => o is Component c ? c.GameObject : (GameObject)o;
}
