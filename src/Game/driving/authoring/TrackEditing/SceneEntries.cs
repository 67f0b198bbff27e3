using System.Text.Json;
using Engine.Core;
using _Project.Json;

namespace _Project.TrackEditing;

/// <summary>
/// Finds the entry of a scene file that a loaded object or component came from. Objects load in file order and a
/// plain entry's children in the order of its "children", so the path of sibling indices from the scene root
/// leads to the entry; each step is checked against the object's name, and where an index does not fit (an entry
/// the loader skipped) the one entry of that name at that level is taken instead.
/// </summary>
internal static class SceneEntries
{
    private const string DefaultObjectName = "GameObject";

    /// <summary>The object's entry, or null with the reason.</summary>
    public static JsonSpan? FindObject(JsonSpan file, GameObject go, out string error)
    {
        error = string.Empty;
        var chain = new List<Transform>();
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            chain.Add(t);
        }

        chain.Reverse();
        var root = chain[0];
        int rootIndex = IndexOf(go.Scene.Roots, root);
        var entry = Pick(file.Property("objects"), rootIndex, root.GameObject.Name);
        if (entry is null)
        {
            error = $"no entry for '{root.GameObject.Name}' among the file's objects";
            return null;
        }

        for (int k = 1; k < chain.Count; k++)
        {
            if (entry.Property("prefab") is not null)
            {
                error = $"'{go.Name}' belongs to the prefab placed at {entry.Path}; edit it in the prefab file";
                return null;
            }

            var child = chain[k];
            var next = Pick(entry.Property("children"), child.SiblingIndex, child.GameObject.Name);
            if (next is null)
            {
                error = $"no entry for '{child.GameObject.Name}' among the children of {entry.Path}";
                return null;
            }

            entry = next;
        }

        if (entry.Property("prefab") is not null)
        {
            error = $"'{go.Name}' is the prefab instance at {entry.Path}; edit it in the prefab file";
            return null;
        }

        return entry;
    }

    /// <summary>The component's entry in its object's entry: the n-th of its type, as the object has it.</summary>
    public static JsonSpan? FindComponent(JsonSpan objectEntry, Component component, out string error)
    {
        error = string.Empty;
        string type = component.GetType().Name;
        int ordinal = 0;
        foreach (var c in component.GameObject.Components)
        {
            if (ReferenceEquals(c, component))
            {
                break;
            }

            if (c.GetType() == component.GetType())
            {
                ordinal++;
            }
        }

        if (objectEntry.Property("components") is { Kind: JsonValueKind.Array } list)
        {
            foreach (var item in list.Items)
            {
                if (item.Kind == JsonValueKind.Object && item.StringProperty("type") == type && ordinal-- == 0)
                {
                    return item;
                }
            }
        }

        error = $"no {type} entry in {objectEntry.Path}";
        return null;
    }

    private static JsonSpan? Pick(JsonSpan? list, int index, string name)
    {
        if (list is not { Kind: JsonValueKind.Array })
        {
            return null;
        }

        if (index >= 0 && index < list.Items.Count && NameMatches(list.Items[index], name))
        {
            return list.Items[index];
        }

        JsonSpan? only = null;
        foreach (var item in list.Items)
        {
            if (item.Kind == JsonValueKind.Object && item.StringProperty("name") == name)
            {
                if (only is not null)
                {
                    return null;
                }

                only = item;
            }
        }

        return only;
    }

    private static bool NameMatches(JsonSpan entry, string name)
    {
        if (entry.Kind != JsonValueKind.Object)
        {
            return false;
        }

        // A prefab instance without a name of its own is called what its template is called.
        return entry.StringProperty("name") is { } own
            ? own == name
            : entry.Property("prefab") is not null || name == DefaultObjectName;
    }

    private static int IndexOf(IReadOnlyList<Transform> roots, Transform root)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            if (ReferenceEquals(roots[i], root))
            {
                return i;
            }
        }

        return -1;
    }
}
