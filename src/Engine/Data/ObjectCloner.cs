using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Core.Events;
using Engine.Scenes;

namespace Engine.Data;

/// <summary>
/// Deep copies of scene object trees, for Instantiate and for prefab instances in scene files. The copy gets
/// the template's objects, components and serialised field values; references to objects and components inside
/// the template point at their copies, references outside it and assets stay shared. The copy is made asleep:
/// the caller wakes it once it is complete, so no Awake sees a half-made copy.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Copies the template tree under <paramref name="parent"/> (or as a root of <paramref name="scene"/>, by
    /// default the parent's scene or the active one), keeping local position, rotation and scale.
    /// </summary>
    public static GameObject Clone(World world, GameObject template, Transform? parent, Scene? scene = null)
    {
        // Walk the template first: the copy may be placed inside the template itself.
        var originals = new List<GameObject>();
        Collect(template, originals);

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        GameObject? root = null;
        foreach (var src in originals)
        {
            bool isRoot = src == template;
            var copyParent = isRoot ? parent : ((GameObject)map[src.Transform.Parent!.GameObject]).Transform;
            var copy = world.CreateObject(src.Name, copyParent, deferLifecycle: isRoot, isRoot ? scene : null);
            root ??= copy;
            copy.Tag = src.Tag;
            copy.Layer = src.Layer;
            copy.ActiveSelfField = src.ActiveSelf;
            copy.Transform.LocalPosition = src.Transform.LocalPosition;
            copy.Transform.LocalRotation = src.Transform.LocalRotation;
            copy.Transform.LocalScale = src.Transform.LocalScale;
            map[src] = copy;
            map[src.Transform] = copy.Transform;

            foreach (var c in src.Components)
            {
                if (c is Transform || c.IsDestroyed)
                {
                    continue;
                }

                var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
                cc.Enabled = c.Enabled;
                copy.AttachComponent(cc, deferLifecycle: true);
                map[c] = cc;
                pairs.Add((c, cc));
            }
        }

        var copier = new ValueCopier(map);
        foreach (var (from, to) in pairs)
        {
            copier.CopyFields(from, to);
        }

        return root!;
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i).GameObject, into);
        }
    }

    /// <summary>Copies serialised values, remapping engine objects through the template-to-copy map.</summary>
    private sealed class ValueCopier
    {
        private readonly Dictionary<EngineObject, EngineObject> _map;

        // Plain objects shared inside the template stay shared (once) inside the copy.
        private readonly Dictionary<object, object> _plainCopies = new(ReferenceEqualityComparer.Instance);

        public ValueCopier(Dictionary<EngineObject, EngineObject> map)
        {
            _map = map;
        }

        public void CopyFields(object from, object to)
        {
            foreach (var f in SerializedFields.For(from.GetType()).All)
            {
                if (f.Kind == ValueKind.Unsupported)
                {
                    continue; // not data: the copy keeps what its constructor gave it
                }

                var value = f.Field.GetValue(from);
                if (TryCopy(value, f.FieldType, out var copied))
                {
                    f.Field.SetValue(to, copied);
                }
            }
        }

        private object Remap(object o) => o is EngineObject e && _map.TryGetValue(e, out var copy) ? copy : o;

        private bool TryCopy(object? value, Type declared, out object? copy)
        {
            copy = value;
            if (value is null)
            {
                return true;
            }

            switch (TypeKinds.Of(declared))
            {
                case ValueKind.Unsupported:
                    return false;
                case ValueKind.GameObject:
                case ValueKind.Component:
                case ValueKind.EngineObject:
                case ValueKind.Asset:
                    copy = Remap(value);
                    return true;
                case ValueKind.Array:
                {
                    var src = (Array)value;
                    var elementType = declared.GetElementType()!;
                    var dst = Array.CreateInstance(elementType, src.Length);
                    for (int i = 0; i < src.Length; i++)
                    {
                        if (TryCopy(src.GetValue(i), elementType, out var item))
                        {
                            dst.SetValue(item, i);
                        }
                    }

                    copy = dst;
                    return true;
                }

                case ValueKind.List:
                {
                    var src = (System.Collections.IList)value;
                    var elementType = declared.GetGenericArguments()[0];
                    var dst = (System.Collections.IList)Activator.CreateInstance(declared, src.Count)!;
                    foreach (var item in src)
                    {
                        dst.Add(TryCopy(item, elementType, out var c) ? c : null);
                    }

                    copy = dst;
                    return true;
                }

                case ValueKind.Nullable:
                    return TryCopy(value, Nullable.GetUnderlyingType(declared)!, out copy);
                case ValueKind.Event:
                    copy = ((BindableEventBase)value).CloneBindings(Remap);
                    return true;
                case ValueKind.PlainStruct:
                    if (!TypeKinds.ContainsReferences(declared))
                    {
                        return true; // plain bits: the boxed value is already a copy
                    }

                    copy = RuntimeHelpers.GetObjectValue(value);
                    CopyFields(value, copy!);
                    return true;
                case ValueKind.PlainClass:
                {
                    var runtime = value.GetType();
                    if (TypeKinds.Of(runtime) != ValueKind.PlainClass)
                    {
                        return false;
                    }

                    if (_plainCopies.TryGetValue(value, out var existing))
                    {
                        copy = existing;
                        return true;
                    }

                    var dst = FieldBinder.CreatePlain(runtime);
                    _plainCopies[value] = dst;
                    CopyFields(value, dst);
                    copy = dst;
                    return true;
                }

                default:
                    return true; // primitives, strings, enums, vectors, colours: immutable values
            }
        }
    }
}
