using Engine.Core;
using Engine.Scenes;

namespace Tarvell.Internal;

/// <summary>Finding the publisher's own scene objects by name, inactive ones included.</summary>
internal static class PublisherObjects
{
    /// <summary>The first object of that name in the persistent scene, then in the loaded scenes; or null.</summary>
    public static GameObject? Find(World world, string name)
    {
        if (FindIn(world.Scenes.PersistentScene, name) is { } kept)
        {
            return kept;
        }

        foreach (var scene in world.Scenes.LoadedScenes)
        {
            if (FindIn(scene, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static GameObject? FindIn(Scene scene, string name)
    {
        foreach (var root in scene.Roots)
        {
            if (FindBelow(root, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static GameObject? FindBelow(Transform t, string name)
    {
        var go = t.GameObject;
        if (go.Name == name && !go.IsDestroyed)
        {
            return go;
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            if (FindBelow(t.GetChild(i), name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
