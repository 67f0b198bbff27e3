/*
 * Turns the JSON form of one event binding into an EventBinding and adds it to the given event.
 * Read is the way in: it checks the keys, resolves the target, collects methods by reflection from
 * the target's runtime type, then passes them to BindWithArgument or BindWithoutArgument,
 * depending on whether "arg" is present. Those two choose the overload and give back a binding or
 * null, so one call adds at most one binding. Bad data is reported through LoadContext.Error with
 * its JSON path, and the binding is dropped. Nothing is kept between calls: the context, event and
 * path travel as parameters.
 */
using System.Reflection;
using System.Text.Json;
using Engine.Core;
using Engine.Core.Events;

namespace Engine.Data;

/// <summary>
/// Reads one binding of a bindable event: { "target", "method", "arg"?, "argType"? }. Picks the overload the
/// argument fits, checks it, and adds it to the event; a missing target or method is one error line.
/// </summary>
internal static class EventBindingReader
{
    /// <summary>
    /// Serves both the unknown-key check and the list in its message, so a key that Read learns to
    /// handle must be added here too, or it is reported as unknown.
    /// </summary>
    private static readonly string[] s_keys = ["target", "method", "arg", "argType"];

    public static void Read(LoadContext ctx, JsonElement json, BindableEventBase ev, string path)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            ctx.Error(path, $"expected a binding {{ \"target\", \"method\" }}, found {JsonText.Describe(json)}");
            return;
        }

        foreach (var p in json.EnumerateObject())
        {
            // The comparison is case-sensitive, and an unknown key is reported without stopping
            // the read. A binding with "Target" instead of "target" therefore gives two errors:
            // the unknown key here and the missing target below.
            if (Array.IndexOf(s_keys, p.Name) < 0)
            {
                ctx.Error(JsonText.Property(path, p.Name), $"unknown key '{p.Name}' in a binding (expected {string.Join(", ", s_keys)})");
            }
        }

        // When the key is absent, TryGetProperty leaves a default element whose ValueKind is
        // Undefined; the message uses that to tell "none" from a value of the wrong kind. An empty
        // string is refused as well.
        if (!json.TryGetProperty("target", out var targetJson) || targetJson.ValueKind != JsonValueKind.String ||
            targetJson.GetString()!.Length == 0)
        {
            ctx.Error(JsonText.Property(path, "target"), targetJson.ValueKind == JsonValueKind.Undefined
                ? "expected a target (an object reference or an asset path), found none"
                : $"expected a target (an object reference or an asset path), found {JsonText.Describe(targetJson)}");
            return;
        }

        if (!json.TryGetProperty("method", out var methodJson) || methodJson.ValueKind != JsonValueKind.String ||
            methodJson.GetString()!.Length == 0)
        {
            ctx.Error(JsonText.Property(path, "method"), methodJson.ValueKind == JsonValueKind.Undefined
                ? "expected the name of a public method, found none"
                : $"expected the name of a public method, found {JsonText.Describe(methodJson)}");
            return;
        }

        // Runs only after both "target" and "method" have passed their checks, because resolving
        // may load an asset. ResolveTarget does its own reporting, so a null needs no further
        // error here.
        var target = ResolveTarget(ctx, targetJson.GetString()!, JsonText.Property(path, "target"));
        if (target is null)
        {
            return;
        }

        string methodName = methodJson.GetString()!;
        var candidates = Candidates(target.GetType(), methodName);
        if (candidates.Count == 0)
        {
            ctx.Error(JsonText.Property(path, "method"),
                $"{target.GetType().Name} has no public method '{methodName}' that returns nothing and takes at most one parameter");
            return;
        }

        // A key that is present with the value null still counts as an argument: "arg": null goes
        // to BindWithArgument and binds a null, while leaving "arg" out goes to
        // BindWithoutArgument.
        bool hasArg = json.TryGetProperty("arg", out var argJson);
        string? argType = null;
        if (json.TryGetProperty("argType", out var argTypeJson))
        {
            // An "argType" that is not a string becomes null, which fails the pattern below just
            // like an unknown name. Past this block, argType is null only when the key was absent.
            argType = argTypeJson.ValueKind == JsonValueKind.String ? argTypeJson.GetString() : null;
            if (argType is not ("bool" or "int" or "float" or "string" or "object"))
            {
                ctx.Error(JsonText.Property(path, "argType"), $"expected one of bool, int, float, string, object, found {JsonText.Describe(argTypeJson)}");
                return;
            }

            // Without this check a lone "argType" would be ignored and the binding made as if no
            // argument had been meant.
            if (!hasArg)
            {
                ctx.Error(JsonText.Property(path, "arg"), $"\"argType\" is {argType} but no \"arg\" is given");
                return;
            }
        }

        var binding = hasArg
            ? BindWithArgument(ctx, ev, target, methodName, candidates, argJson, argType, path)
            : BindWithoutArgument(ctx, ev, target, methodName, candidates, path);
        if (binding is not null)
        {
            ev.AddBinding(binding);
        }
    }

    private static object? ResolveTarget(LoadContext ctx, string text, string path)
    {
        // The text is tried as an object reference, then as a prefab path, and whatever is left is
        // loaded as a DataAsset. The prefab test must come before the asset load for its specific
        // message to appear.
        if (LoadContext.IsObjectReference(text))
        {
            var o = ctx.ResolveObject(text, out var error);
            if (o is null)
            {
                ctx.Error(path, error);
            }

            return o;
        }

        if (LoadContext.IsPrefabPath(text))
        {
            ctx.Error(path, $"a prefab ('{text}') cannot be a binding target; bind an object of this file or an asset");
            return null;
        }

        var asset = ctx.Assets.LoadAsset(text, typeof(DataAsset), out var assetError);
        // A null asset with an empty error adds no line here; the null alone makes Read drop the
        // binding.
        if (asset is null && assetError.Length > 0)
        {
            ctx.Error(path, assetError);
        }

        return asset;
    }

    /// <summary>Public instance methods (and property setters) of that name returning nothing with at most one parameter.</summary>
    private static List<MethodInfo> Candidates(Type type, string name)
    {
        var result = new List<MethodInfo>();
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            // Inherited methods count too. Open generic methods and ref, out or in parameters are
            // left out. Several overloads may remain: with void Add(int), void Add(float) and int
            // Add(string), the first two are kept.
            if (m.Name == name && m.ReturnType == typeof(void) && !m.ContainsGenericParameters && m.GetParameters().Length <= 1 &&
                !m.GetParameters().Any(p => p.ParameterType.IsByRef))
            {
                result.Add(m);
            }
        }

        // Reflection lists a setter under a name such as "set_Volume", so the plain property name
        // "Volume" finds nothing above and needs this second look. A method of the same name takes
        // precedence. Indexers are skipped because their setters take more than one parameter.
        if (result.Count == 0)
        {
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (p.Name == name && p.SetMethod is { IsPublic: true } setter && p.GetIndexParameters().Length == 0)
                {
                    result.Add(setter);
                    break; // the most derived one comes first
                }
            }
        }

        return result;
    }

    /// <summary>
    /// Prefers an overload that can receive the event's own argument, with no fixed value stored,
    /// and falls back to a parameterless one. For an event that carries an int, Show(int) is chosen
    /// over Show() as long as CanBind returns null, meaning no objection.
    /// </summary>
    private static EventBinding? BindWithoutArgument(LoadContext ctx, BindableEventBase ev, object target, string name,
        List<MethodInfo> candidates, string path)
    {
        if (ev.ArgumentType is not null)
        {
            foreach (var m in candidates)
            {
                if (m.GetParameters().Length == 1 && ev.CanBind(target, m, BindingArgumentKind.Dynamic, null) is null)
                {
                    return new EventBinding(target, m, BindingArgumentKind.Dynamic);
                }
            }
        }

        foreach (var m in candidates)
        {
            if (m.GetParameters().Length == 0)
            {
                return new EventBinding(target, m, BindingArgumentKind.None);
            }
        }

        ctx.Error(JsonText.Property(path, "method"), ev.ArgumentType is null
            ? $"{target.GetType().Name}.{name} takes a parameter; give the binding an \"arg\""
            : $"{target.GetType().Name}.{name} takes neither nothing nor a {FieldBinder.TypeName(ev.ArgumentType)}; give the binding an \"arg\"");
        return null;
    }

    private static EventBinding? BindWithArgument(LoadContext ctx, BindableEventBase ev, object target, string name,
        List<MethodInfo> candidates, JsonElement arg, string? argType, string path)
    {
        string argPath = JsonText.Property(path, "arg");
        var oneParam = candidates.Where(m => m.GetParameters().Length == 1).ToList();
        // The parameter type must match exactly; nothing is converted. The number 3 given to a
        // method whose only overload takes a double ends in the "no overload" error.
        MethodInfo? Taking(Type t) => oneParam.FirstOrDefault(m => m.GetParameters()[0].ParameterType == t);
        string owner = $"{target.GetType().Name}.{name}";

        // An explicit argType wins; otherwise the JSON value and the overloads decide together.
        // With an int overload, 3 is "int", but 2.5 and 3000000000 are "float" because they do not
        // fit an Int32. With only a float overload, 3 is "float". A string is text if some
        // overload takes a string, and otherwise a reference. Arrays and objects give an empty
        // name and reach the default case.
        string kindName = argType ?? arg.ValueKind switch
        {
            JsonValueKind.True or JsonValueKind.False => "bool",
            JsonValueKind.Number => arg.TryGetInt32(out _) && Taking(typeof(int)) is not null ? "int" : "float",
            JsonValueKind.String => Taking(typeof(string)) is not null ? "string" : "object",
            JsonValueKind.Null => "object",
            _ => string.Empty,
        };

        // Each case checks the JSON kind again because argType comes from the data and may
        // disagree with the value, as in "argType": "int" with 2.5.
        switch (kindName)
        {
            case "bool":
                if (arg.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                {
                    ctx.Error(argPath, $"expected true or false, found {JsonText.Describe(arg)}");
                    return null;
                }

                return Make(Taking(typeof(bool)), BindingArgumentKind.Bool, arg.GetBoolean(), "a bool");
            case "int":
                if (arg.ValueKind != JsonValueKind.Number || !arg.TryGetInt32(out int i))
                {
                    ctx.Error(argPath, $"expected an integer, found {JsonText.Describe(arg)}");
                    return null;
                }

                return Make(Taking(typeof(int)), BindingArgumentKind.Int, i, "an int");
            case "float":
                if (arg.ValueKind != JsonValueKind.Number)
                {
                    ctx.Error(argPath, $"expected a number, found {JsonText.Describe(arg)}");
                    return null;
                }

                if (!FieldBinder.TryGetFloat(arg, out float number))
                {
                    ctx.Error(argPath, $"expected {FieldBinder.FloatRange}, found {JsonText.Describe(arg)}; the binding is skipped");
                    return null;
                }

                return Make(Taking(typeof(float)), BindingArgumentKind.Float, number,
                    Taking(typeof(int)) is not null ? "a float (the number is not a whole one, and there is no float overload)" : "a number");
            case "string":
                // Null is accepted only when argType says "string", and GetString then gives a
                // null value. Without argType, a null is treated as an object reference.
                if (arg.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                {
                    ctx.Error(argPath, $"expected a string, found {JsonText.Describe(arg)}");
                    return null;
                }

                return Make(Taking(typeof(string)), BindingArgumentKind.String, arg.GetString(), "a string");
            case "object":
                return BindObjectArgument(ctx, ev, target, owner, oneParam, arg, argPath);
            default:
                ctx.Error(argPath, $"expected a bool, a number, a string or a reference, found {JsonText.Describe(arg)}");
                return null;
        }

        // Last step shared by the simple kinds: m is null when Taking found no overload, and
        // CanBind has the final word on the value. Both failures are reported at "method", whereas
        // a bad value is reported at "arg".
        EventBinding? Make(MethodInfo? m, BindingArgumentKind kind, object? value, string what)
        {
            if (m is null)
            {
                ctx.Error(JsonText.Property(path, "method"), $"{owner} has no overload taking {what}");
                return null;
            }

            var problem = ev.CanBind(target, m, kind, value);
            if (problem is not null)
            {
                ctx.Error(JsonText.Property(path, "method"), problem);
                return null;
            }

            return new EventBinding(target, m, kind, value);
        }
    }

    private static EventBinding? BindObjectArgument(LoadContext ctx, BindableEventBase ev, object target, string owner,
        List<MethodInfo> oneParam, JsonElement arg, string argPath)
    {
        var objectParams = oneParam.Where(m =>
        {
            var p = m.GetParameters()[0].ParameterType;
            // Keeps parameters typed as EngineObject, a class derived from it, or something it can
            // be assigned to, such as object. A string parameter is dropped.
            return !p.IsValueType && (typeof(EngineObject).IsAssignableFrom(p) || p.IsAssignableFrom(typeof(EngineObject)));
        }).ToList();
        if (objectParams.Count == 0)
        {
            ctx.Error(argPath, $"{owner} has no overload taking an object reference, found {JsonText.Describe(arg)}");
            return null;
        }

        if (arg.ValueKind == JsonValueKind.Null)
        {
            // A null has no type to choose by, so the first object overload in reflection order is
            // taken.
            return new EventBinding(target, objectParams[0], BindingArgumentKind.Object, null);
        }

        if (arg.ValueKind != JsonValueKind.String)
        {
            ctx.Error(argPath, $"expected a reference or an asset path, found {JsonText.Describe(arg)}");
            return null;
        }

        var text = arg.GetString()!;
        EngineObject? value;
        if (LoadContext.IsObjectReference(text))
        {
            value = ctx.ResolveObject(text, out var error);
            if (value is null)
            {
                ctx.Error(argPath, error);
                return null;
            }
        }
        else if (LoadContext.IsPrefabPath(text))
        {
            // Unlike a binding's target, its argument may be a prefab; the template is what gets
            // passed.
            value = ctx.Assets.LoadPrefabTemplate(text, out var error);
            if (value is null)
            {
                if (error.Length > 0)
                {
                    ctx.Error(argPath, error);
                }

                return null;
            }
        }
        else
        {
            value = ctx.Assets.LoadAsset(text, typeof(DataAsset), out var error);
            if (value is null)
            {
                if (error.Length > 0)
                {
                    ctx.Error(argPath, error);
                }

                return null;
            }
        }

        // An object reference may stand for one of its components when the parameter wants that component.
        foreach (var m in objectParams)
        {
            var p = m.GetParameters()[0].ParameterType;
            // Overloads that accept the value as it is are all tried before any component lookup,
            // so a GameObject goes to a GameObject overload even when a component overload is
            // listed first.
            if (p.IsInstanceOfType(value))
            {
                return new EventBinding(target, m, BindingArgumentKind.Object, value);
            }
        }

        if (value is GameObject or Component)
        {
            // Starting from a Component works as well, since the lookup runs on the object
            // AsGameObject returns. The first overload whose component type is found there wins,
            // and the component itself is stored as the argument.
            var go = LoadContext.AsGameObject(value);
            foreach (var m in objectParams)
            {
                var p = m.GetParameters()[0].ParameterType;
                if (typeof(Component).IsAssignableFrom(p) && go.GetComponent(p) is { } c)
                {
                    return new EventBinding(target, m, BindingArgumentKind.Object, c);
                }
            }
        }

        ctx.Error(argPath, $"{owner} takes {string.Join(" or ", objectParams.Select(m => m.GetParameters()[0].ParameterType.Name))}; '{text}' is a {value.GetType().Name}");
        return null;
    }
}
