/*
 * Turns the JSON of a scene or prefab file into live objects, starting at LoadFile. BuildObject
 * recurses through "children", creating a new object or cloning a prefab for each entry, and
 * applies names, tags, layers, active flags and transforms on the spot. Component fields are only
 * queued in _pending, and LoadFile hands the queue to FieldBinder when the whole tree stands.
 * Problems are reported through the LoadContext with their JSON path, and loading goes on with
 * whatever can still be used. The queue is not emptied after binding, so use one instance for one
 * LoadFile call.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Scenes;

namespace Engine.Data;

/// <summary>
/// Builds the objects of a scene or prefab file into a scene that is not yet loaded, in two passes: first every
/// object, component and prefab copy (so every "#id" and "/path" exists), then every field and override in file
/// order. Nothing wakes here: the scene's activation (or Instantiate) runs the lifecycle afterwards.
/// </summary>
internal sealed class ObjectFileLoader
{
    /// <summary>
    /// These lists decide which keys CheckKeys accepts and are printed in its error lines. A key
    /// that is read somewhere below but missing here still takes effect, yet is reported as
    /// unknown.
    /// </summary>
    private static readonly string[] s_fileKeys = ["objects"];
    private static readonly string[] s_objectKeys = ["id", "name", "tag", "layer", "active", "transform", "components", "children", "prefab", "overrides"];
    private static readonly string[] s_componentKeys = ["type", "id", "enabled", "fields"];
    private static readonly string[] s_transformKeys = ["position", "rotation", "scale"];
    /// <summary>
    /// Holds the keys of both kinds of override, those aimed at an object and those aimed at a
    /// component; ResolveOverride reports the ones that do not suit the target.
    /// </summary>
    private static readonly string[] s_overrideKeys = ["target", "name", "tag", "layer", "active", "transform", "enabled", "fields"];

    private readonly LoadContext _ctx;
    private readonly Scene _scene;
    /// <summary>
    /// Bound in the order added: an entry's own components, then its overrides, then its
    /// children's. The queued JsonElements read from their JsonDocument, so the caller must not
    /// dispose that document before LoadFile returns.
    /// </summary>
    private readonly List<PendingBind> _pending = new();

    public ObjectFileLoader(LoadContext ctx, Scene scene)
    {
        _ctx = ctx;
        _scene = scene;
    }

    /// <param name="notifyBuilt">
    /// OnBuilt for every component the file made (its own objects and its prefab copies), once the whole file is
    /// bound; off for a prefab's template, which never wakes (its copies are told when they are made).
    /// </param>
    public void LoadFile(JsonElement root, bool requireSingleRoot, bool notifyBuilt)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            _ctx.Error("$", $"expected an object {{ \"objects\": [...] }}, found {JsonText.Describe(root)}");
            return;
        }

        CheckKeys(root, "$", s_fileKeys, "a file");
        // When the key is missing, TryGetProperty leaves a default element whose kind is
        // Undefined, which is how the message below tells "none" from a value of the wrong kind.
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            _ctx.Error("$.objects", objects.ValueKind == JsonValueKind.Undefined
                ? "expected an array of objects, found none"
                : $"expected an array of objects, found {JsonText.Describe(objects)}");
            return;
        }

        // A prefab file with several objects is reported but still yields its first one; with none
        // there is nothing to build.
        if (requireSingleRoot && objects.GetArrayLength() != 1)
        {
            _ctx.Error("$.objects", $"expected exactly one object (the prefab's root), found {objects.GetArrayLength()}");
            if (objects.GetArrayLength() == 0)
            {
                return;
            }
        }

        int i = 0;
        foreach (var entry in objects.EnumerateArray())
        {
            if (requireSingleRoot && i > 0)
            {
                break;
            }

            // The index advances even when an entry fails, so the third entry is reported as
            // $.objects[2] whatever became of the first two.
            var go = BuildObject(entry, JsonText.Index("$.objects", i++), parent: null);
            if (go is not null)
            {
                // A root is added after its whole subtree is built, and a rejected entry is left
                // out. "/Name" references therefore work in the binding loop below, not during
                // building.
                _ctx.Roots.Add(go);
            }
        }

        // Because every entry has been built by now, a field may refer to an object that stands
        // later in the file.
        foreach (var p in _pending)
        {
            if (p.Fields.ValueKind != JsonValueKind.Undefined)
            {
                FieldBinder.BindFields(_ctx, p.Fields, p.Component, p.Path);
            }
        }

        // Runs after the last field is bound, so a component told here can count on the other
        // objects of the file having had their fields bound too.
        if (notifyBuilt)
        {
            foreach (var go in _ctx.Roots)
            {
                World.NotifyBuilt(go);
            }
        }
    }

    /// <summary>
    /// Returns null, with nothing created, when the entry is not an object or its prefab cannot be
    /// used; the entry's children are then not built either. Otherwise the object is returned even
    /// if some of its settings were reported as wrong.
    /// </summary>
    private GameObject? BuildObject(JsonElement e, string path, Transform? parent)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            _ctx.Error(path, $"expected an object entry, found {JsonText.Describe(e)}");
            return null;
        }

        CheckKeys(e, path, s_objectKeys, "an object entry");
        GameObject go;
        // The presence of the key makes the entry an instance, so "prefab": null is an error and
        // not a plain object.
        bool isInstance = e.TryGetProperty("prefab", out var prefabJson);
        if (isInstance)
        {
            if (prefabJson.ValueKind != JsonValueKind.String)
            {
                _ctx.Error(JsonText.Property(path, "prefab"), $"expected a prefab path, found {JsonText.Describe(prefabJson)}");
                return null;
            }

            var template = _ctx.Assets.LoadPrefabTemplate(prefabJson.GetString()!, out var error);
            if (template is null)
            {
                // An empty reason adds no line here, but the entry is dropped all the same.
                if (error.Length > 0)
                {
                    _ctx.Error(JsonText.Property(path, "prefab"), error);
                }

                return null;
            }

            go = ObjectCloner.Clone(_ctx.World, template, parent, _scene);
            World.ClearDeferredWake(go); // wakes with its scene; OnBuilt comes once the file's overrides are bound
        }
        else
        {
            // This name stays if the entry gives no usable "name"; a prefab copy keeps its
            // template's name instead.
            go = _ctx.World.CreateObject("GameObject", parent, deferLifecycle: false, _scene);
        }

        // On an instance these settings change the copy's root. Renaming it here cannot upset the
        // overrides below, since their targets are paths from the root and do not include its
        // name.
        ApplyObjectSettings(go, e, path);
        if (e.TryGetProperty("id", out var idJson))
        {
            RegisterId(idJson, JsonText.Property(path, "id"), go);
        }

        if (e.TryGetProperty("components", out var comps))
        {
            BuildComponents(go, comps, JsonText.Property(path, "components"));
        }

        // Comes after "components", so an override may also target a component this entry has just
        // added to the instance's root.
        if (e.TryGetProperty("overrides", out var overrides))
        {
            if (isInstance)
            {
                ApplyOverrides(go, overrides, JsonText.Property(path, "overrides"));
            }
            else
            {
                _ctx.Error(JsonText.Property(path, "overrides"), "overrides apply to prefab instances only; this entry has no \"prefab\"");
            }
        }

        // Built after the overrides, so override targets are searched among the prefab's own
        // objects and not among the children added here.
        if (e.TryGetProperty("children", out var children))
        {
            string childrenPath = JsonText.Property(path, "children");
            if (children.ValueKind != JsonValueKind.Array)
            {
                _ctx.Error(childrenPath, $"expected an array of objects, found {JsonText.Describe(children)}");
            }
            else
            {
                int i = 0;
                foreach (var child in children.EnumerateArray())
                {
                    // The result is not needed: the child is attached to its parent as it is
                    // created, and a rejected one costs only itself and its descendants.
                    BuildObject(child, JsonText.Index(childrenPath, i++), go.Transform);
                }
            }
        }

        return go;
    }

    /// <summary>name, tag, layer, active and transform: shared by object entries and overrides.</summary>
    private void ApplyObjectSettings(GameObject go, JsonElement e, string path)
    {
        // Each setting stands alone: a missing key leaves the current value, and a wrong value is
        // reported and leaves it too. For a prefab copy the current value is the template's.
        if (e.TryGetProperty("name", out var name))
        {
            if (name.ValueKind == JsonValueKind.String)
            {
                go.Name = name.GetString()!;
            }
            else
            {
                _ctx.Error(JsonText.Property(path, "name"), $"expected a string, found {JsonText.Describe(name)}");
            }
        }

        if (e.TryGetProperty("tag", out var tag))
        {
            if (tag.ValueKind == JsonValueKind.String && tag.GetString()!.Length > 0)
            {
                go.Tag = tag.GetString()!;
            }
            else
            {
                _ctx.Error(JsonText.Property(path, "tag"), $"expected a tag name, found {JsonText.Describe(tag)}");
            }
        }

        if (e.TryGetProperty("layer", out var layer))
        {
            // The kind is tested first because TryGetInt32 throws on anything but a number. Both
            // 1.5 and 32 end in the error below, the first for not being an integer, the second
            // for its range.
            if (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out int l) && l is >= 0 and <= 31)
            {
                go.Layer = l;
            }
            else
            {
                _ctx.Error(JsonText.Property(path, "layer"), $"expected a layer number from 0 to 31, found {JsonText.Describe(layer)}");
            }
        }

        if (e.TryGetProperty("active", out var active))
        {
            if (active.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                // The scene is not loaded, so no callbacks can run; the flag is all there is to set.
                go.ActiveSelfField = active.GetBoolean();
            }
            else
            {
                _ctx.Error(JsonText.Property(path, "active"), $"expected true or false, found {JsonText.Describe(active)}");
            }
        }

        if (e.TryGetProperty("transform", out var t))
        {
            ApplyTransform(go.Transform, t, JsonText.Property(path, "transform"));
        }
    }

    private void ApplyTransform(Transform t, JsonElement json, string path)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            _ctx.Error(path, $"expected an object {{ position, rotation, scale }}, found {JsonText.Describe(json)}");
            return;
        }

        CheckKeys(json, path, s_transformKeys, "a transform");
        // Each part is read and stored separately, in local space, so a transform with just
        // "position" keeps the rotation and scale it had. A part that TryRead rejects also keeps
        // its old value.
        if (json.TryGetProperty("position", out var p) &&
            FieldBinder.TryRead(_ctx, p, typeof(Vector3), JsonText.Property(path, "position"), t.LocalPosition, out var pos))
        {
            t.LocalPosition = (Vector3)pos!;
        }

        if (json.TryGetProperty("rotation", out var r) &&
            FieldBinder.TryRead(_ctx, r, typeof(Quaternion), JsonText.Property(path, "rotation"), t.LocalRotation, out var rot))
        {
            t.LocalRotation = (Quaternion)rot!;
        }

        if (json.TryGetProperty("scale", out var s) &&
            FieldBinder.TryRead(_ctx, s, typeof(Vector3), JsonText.Property(path, "scale"), t.LocalScale, out var scale))
        {
            t.LocalScale = (Vector3)scale!;
        }
    }

    private void BuildComponents(GameObject go, JsonElement comps, string path)
    {
        if (comps.ValueKind != JsonValueKind.Array)
        {
            _ctx.Error(path, $"expected an array of components, found {JsonText.Describe(comps)}");
            return;
        }

        int i = 0;
        foreach (var c in comps.EnumerateArray())
        {
            BuildComponent(go, c, JsonText.Index(path, i++));
        }
    }

    /// <summary>
    /// Each check that can reject the entry comes before AttachComponent, so a rejected component
    /// leaves nothing on the object, no id and no queued fields. A bad "enabled" or "id" is
    /// reported, but the component stays.
    /// </summary>
    private void BuildComponent(GameObject go, JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            _ctx.Error(path, $"expected a component {{ \"type\", \"fields\" }}, found {JsonText.Describe(e)}");
            return;
        }

        CheckKeys(e, path, s_componentKeys, "a component");
        if (!e.TryGetProperty("type", out var typeJson) || typeJson.ValueKind != JsonValueKind.String)
        {
            _ctx.Error(JsonText.Property(path, "type"), typeJson.ValueKind == JsonValueKind.Undefined
                ? "expected a component class name, found none"
                : $"expected a component class name, found {JsonText.Describe(typeJson)}");
            return;
        }

        string typeName = typeJson.GetString()!;
        var type = _ctx.Types.Find(typeName, out var error);
        if (type is null)
        {
            // The registry's reason is recognised by its first word and replaced with one that
            // speaks of component types; other reasons pass through unchanged. Rewording that
            // message in TypeRegistry would change which branch is taken.
            _ctx.Error(JsonText.Property(path, "type"), error.StartsWith("unknown", StringComparison.Ordinal)
                ? $"unknown component type '{typeName}'"
                : error);
            return;
        }

        if (!typeof(Component).IsAssignableFrom(type))
        {
            _ctx.Error(JsonText.Property(path, "type"), $"expected a component class, found the asset class {type.Name}");
            return;
        }

        if (type == typeof(Transform))
        {
            _ctx.Error(JsonText.Property(path, "type"), "every object has its Transform; set it with \"transform\" on the object");
            return;
        }

        Component component;
        try
        {
            // nonPublic also admits a parameterless constructor that is not public.
            component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception ex) when (ex is System.Reflection.TargetInvocationException or MissingMethodException)
        {
            // An exception thrown by the constructor arrives wrapped, so the inner message is the
            // useful one; a missing constructor has no inner exception and shows its own.
            _ctx.Error(JsonText.Property(path, "type"), $"creating a {type.Name} failed: {ex.InnerException?.Message ?? ex.Message}");
            return;
        }

        if (e.TryGetProperty("enabled", out var enabled))
        {
            if (enabled.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                component.Enabled = enabled.GetBoolean(); // not attached yet: no callbacks
            }
            else
            {
                _ctx.Error(JsonText.Property(path, "enabled"), $"expected true or false, found {JsonText.Describe(enabled)}");
            }
        }

        // Attached during the first pass, before its fields are bound, so overrides and ":Type"
        // references can already find it.
        go.AttachComponent(component, deferLifecycle: true);
        if (e.TryGetProperty("id", out var idJson))
        {
            RegisterId(idJson, JsonText.Property(path, "id"), component);
        }

        if (e.TryGetProperty("fields", out var fields))
        {
            // The path is stored along with the fields because binding happens long after this
            // call, when the place in the file could no longer be worked out.
            _pending.Add(new PendingBind(component, fields, JsonText.Property(path, "fields")));
        }
    }

    private void ApplyOverrides(GameObject instance, JsonElement overrides, string path)
    {
        if (overrides.ValueKind != JsonValueKind.Array)
        {
            _ctx.Error(path, $"expected an array of overrides, found {JsonText.Describe(overrides)}");
            return;
        }

        // Targets name the template's objects as the prefab file has them, so all are found before any
        // override renames one. Object settings apply now (later references see the new names); component
        // fields wait for the second pass with the rest of the file's fields.
        var resolved = new List<ResolvedOverride>();
        int i = 0;
        foreach (var o in overrides.EnumerateArray())
        {
            string itemPath = JsonText.Index(path, i++);
            // An override that cannot be resolved has been reported and is skipped; the others
            // still apply.
            if (ResolveOverride(instance, o, itemPath, out var go, out var component))
            {
                resolved.Add(new ResolvedOverride(go!, component, o, itemPath));
            }
        }

        foreach (var (go, component, o, itemPath) in resolved)
        {
            // No component means the target is an object, and its settings are applied at once.
            if (component is null)
            {
                ApplyObjectSettings(go, o, itemPath);
                continue;
            }

            if (o.TryGetProperty("enabled", out var enabled))
            {
                if (enabled.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    component.Enabled = enabled.GetBoolean();
                }
                else
                {
                    _ctx.Error(JsonText.Property(itemPath, "enabled"), $"expected true or false, found {JsonText.Describe(enabled)}");
                }
            }

            if (o.TryGetProperty("fields", out var fields))
            {
                // Queued behind the fields of the components this entry added, and in the order
                // the overrides are listed, so when two of them set the same field the later one
                // is bound last.
                _pending.Add(new PendingBind(component, fields, JsonText.Property(itemPath, "fields")));
            }
        }
    }

    /// <summary>
    /// Finds what an override aims at by walking child names from the instance's root. A null
    /// component with a true result means an object target. On false the reason has been reported
    /// and the out values are not to be used, as go may already be set.
    /// </summary>
    private bool ResolveOverride(GameObject instance, JsonElement o, string path, out GameObject? go, out Component? component)
    {
        go = null;
        component = null;
        if (o.ValueKind != JsonValueKind.Object)
        {
            _ctx.Error(path, $"expected an override {{ \"target\", ... }}, found {JsonText.Describe(o)}");
            return false;
        }

        CheckKeys(o, path, s_overrideKeys, "an override");
        // A missing or empty target means the instance's root.
        string target = string.Empty;
        if (o.TryGetProperty("target", out var targetJson))
        {
            if (targetJson.ValueKind != JsonValueKind.String)
            {
                _ctx.Error(JsonText.Property(path, "target"), $"expected a path inside the instance, found {JsonText.Describe(targetJson)}");
                return false;
            }

            target = targetJson.GetString()!;
        }

        string objectPart = target;
        string? typePart = null;
        // "Arm/Bulb:Light" splits into the path "Arm/Bulb" and the type "Light"; ":Light" has an
        // empty path and so means the Light on the root.
        int colon = target.LastIndexOf(':');
        if (colon >= 0)
        {
            objectPart = target[..colon];
            typePart = target[(colon + 1)..];
        }

        var t = instance.Transform;
        // Takes one step down per name. Empty segments are dropped, so a leading slash makes no
        // difference.
        foreach (var name in objectPart.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var child = t.Find(name);
            if (child is null)
            {
                _ctx.Error(JsonText.Property(path, "target"), $"'{t.GameObject.Name}' has no child named '{name}' (in '{target}')");
                return false;
            }

            t = child;
        }

        go = t.GameObject;
        if (typePart is null)
        {
            // These keys are reported but do not reject the override: its object settings still
            // apply, and ApplyObjectSettings does not read either key.
            foreach (var key in (ReadOnlySpan<string>)["enabled", "fields"])
            {
                if (o.TryGetProperty(key, out _))
                {
                    _ctx.Error(JsonText.Property(path, key), $"\"{key}\" needs a component target (\"{target}:Type\")");
                }
            }

            return true;
        }

        var type = _ctx.Types.Find(typePart, out var typeError);
        // Null covers three cases: an unknown type, a type that is not a component, and a
        // component the object does not have. The first is reported with the registry's reason,
        // the other two share one message.
        component = type is not null && typeof(Component).IsAssignableFrom(type) ? go.GetComponent(type) : null;
        if (component is null)
        {
            _ctx.Error(JsonText.Property(path, "target"), type is null ? typeError : $"'{go.Name}' has no {typePart} component");
            return false;
        }

        // Reported and then ignored, since ApplyOverrides reads just "enabled" and "fields" for a
        // component target.
        foreach (var key in (ReadOnlySpan<string>)["name", "tag", "layer", "active", "transform"])
        {
            if (o.TryGetProperty(key, out _))
            {
                _ctx.Error(JsonText.Property(path, key), $"\"{key}\" belongs to an object target; \"{target}\" names a component");
            }
        }

        return true;
    }

    /// <summary>
    /// Objects and components share one set of ids per file, so a component cannot reuse an
    /// object's id. After an error the object itself stays, but it cannot be reached by that id.
    /// </summary>
    private void RegisterId(JsonElement idJson, string path, EngineObject o)
    {
        if (idJson.ValueKind != JsonValueKind.String || idJson.GetString()!.Length == 0)
        {
            _ctx.Error(path, $"expected a non-empty string, found {JsonText.Describe(idJson)}");
            return;
        }

        var id = idJson.GetString()!;
        // Both characters are separators in LoadContext.ResolveObject: "#a/b" would be read there
        // as the child "b" of the object with id "a".
        if (id.Contains('/', StringComparison.Ordinal) || id.Contains(':', StringComparison.Ordinal))
        {
            _ctx.Error(path, $"an id may not contain '/' or ':', found '{id}'");
            return;
        }

        if (!_ctx.Ids.TryAdd(id, o))
        {
            _ctx.Error(path, $"the id '{id}' is already used in this file");
        }
    }

    /// <summary>
    /// Only reports; the caller carries on and the unknown key has no effect. The comparison is
    /// case-sensitive, so "Name" is unknown where "name" is allowed. The element must be a JSON
    /// object, which callers check first, because EnumerateObject throws on other kinds.
    /// </summary>
    private void CheckKeys(JsonElement e, string path, string[] allowed, string what)
    {
        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(allowed, p.Name) < 0)
            {
                _ctx.Error(JsonText.Property(path, p.Name), $"unknown key '{p.Name}' in {what} (expected one of {string.Join(", ", allowed)})");
            }
        }
    }

    // Classes rather than structs: a list of a struct of this assembly is compiled on the spot at every start (ahead
    // of time code stops at the framework's generic classes), a list of a class shares code already compiled.
    private sealed record PendingBind(Component Component, JsonElement Fields, string Path);

    /// <summary>
    /// Keeps the override's JSON so that its settings can be read after all targets of the instance
    /// are resolved.
    /// </summary>
    private sealed record ResolvedOverride(GameObject Object, Component? Component, JsonElement Json, string Path);
}
