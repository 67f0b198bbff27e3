using Engine.Core;

namespace Engine.Data;

/// <summary>Deep copies of scene object trees for Instantiate.</summary>
internal static class ObjectCloner
{
    /// <summary>Copies the template tree (objects, components, field values, internal references remapped).</summary>
    public static GameObject Clone(World world, GameObject template, Transform? parent)
    {
        // Minimal copy until the full field-copying cloner lands: structure, names, tags, layers and transforms.
        var copy = world.CreateObject(template.Name, parent, deferLifecycle: true);
        copy.Tag = template.Tag;
        copy.Layer = template.Layer;
        copy.ActiveSelfField = template.ActiveSelf;
        copy.Transform.LocalPosition = template.Transform.LocalPosition;
        copy.Transform.LocalRotation = template.Transform.LocalRotation;
        copy.Transform.LocalScale = template.Transform.LocalScale;
        for (int i = 0; i < template.Transform.ChildCount; i++)
        {
            Clone(world, template.Transform.GetChild(i).GameObject, copy.Transform);
        }

        return copy;
    }
}
