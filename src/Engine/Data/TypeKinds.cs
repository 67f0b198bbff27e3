/*
 * Maps a .NET type to the ValueKind that SerializedField keeps for its field, and tells whether a
 * value of a type holds references. Of runs Classify when a type is first asked for and keeps the
 * answer; Classify calls Of again for element and underlying types, so a container is supported
 * only when its content is. ContainsReferences and IsSerializable remember their answers the same
 * way in caches of their own. Each answer depends on the type alone, so the methods can be called
 * in any order.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Engine.Core;
using Engine.Core.Events;

namespace Engine.Data;

/// <summary>Classifies field types once: what JSON a type takes and how instantiation copies it.</summary>
internal static class TypeKinds
{
    /// <summary>
    /// GetOrAdd runs its factory outside the dictionary's locks, so Classify may re-enter this
    /// cache through Of; two threads may classify one type at once, with equal results.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, ValueKind> s_cache = new();
    private static readonly ConcurrentDictionary<Type, bool> s_serializable = new();
    private static readonly ConcurrentDictionary<Type, bool> s_containsReferences = new();

    public static ValueKind Of(Type type) => s_cache.GetOrAdd(type, Classify);

    /// <summary>The element type of an array or List&lt;T&gt;.</summary>
    public static Type ElementType(Type type) => type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];

    /// <summary>Marked [Serializable]: lets an engine type in a run-time namespace count as data.</summary>
    public static bool IsSerializable(Type t) => s_serializable.GetOrAdd(t, static x => x.IsDefined(typeof(SerializableAttribute), false));

    /// <summary>True when a value of the type holds object references (so a copy must look inside it).</summary>
    public static bool ContainsReferences(Type t) => s_containsReferences.GetOrAdd(t, static x => ComputeContainsReferences(x, 0));

    /// <summary>
    /// Walks nested struct fields until one is a reference type: a struct of three floats gives
    /// false, one with a string field gives true.
    /// </summary>
    private static bool ComputeContainsReferences(Type t, int depth)
    {
        if (!t.IsValueType)
        {
            return true;
        }

        // The runtime declares int with an instance field that is itself an int, so primitives
        // must end the walk here instead of descending into themselves.
        if (t.IsPrimitive || t.IsEnum || depth > 16)
        {
            return false;
        }

        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (ComputeContainsReferences(f.FieldType, depth + 1))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The first match wins, so order matters: string, the vectors, List&lt;T&gt; and
    /// Nullable&lt;T&gt; live in System namespaces and must be matched before IsFramework rejects
    /// them.
    /// </summary>
    private static ValueKind Classify(Type t)
    {
        if (t == typeof(bool))
        {
            return ValueKind.Bool;
        }

        // char and decimal are not listed, so they fall through to the framework test and end as
        // Unsupported.
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) ||
            t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort))
        {
            return ValueKind.Integer;
        }

        if (t == typeof(float) || t == typeof(double))
        {
            return ValueKind.Float;
        }

        if (t == typeof(string))
        {
            return ValueKind.String;
        }

        if (t.IsEnum)
        {
            return ValueKind.Enum;
        }

        if (t == typeof(Vector2))
        {
            return ValueKind.Vector2;
        }

        if (t == typeof(Vector3))
        {
            return ValueKind.Vector3;
        }

        if (t == typeof(Vector4))
        {
            return ValueKind.Vector4;
        }

        if (t == typeof(Quaternion))
        {
            return ValueKind.Quaternion;
        }

        if (t == typeof(Color))
        {
            return ValueKind.Color;
        }

        if (t.IsArray)
        {
            // int[][] asks Of for int[], which asks for int, and comes out as Array; int[,] has
            // rank 2 and object[] has an unsupported element, so both are refused.
            return t.GetArrayRank() == 1 && Of(t.GetElementType()!) != ValueKind.Unsupported ? ValueKind.Array : ValueKind.Unsupported;
        }

        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            return Of(t.GetGenericArguments()[0]) != ValueKind.Unsupported ? ValueKind.List : ValueKind.Unsupported;
        }

        if (Nullable.GetUnderlyingType(t) is { } under)
        {
            return Of(under) != ValueKind.Unsupported ? ValueKind.Nullable : ValueKind.Unsupported;
        }

        if (typeof(DataAsset).IsAssignableFrom(t))
        {
            return ValueKind.Asset;
        }

        if (t == typeof(GameObject))
        {
            return ValueKind.GameObject;
        }

        if (typeof(Component).IsAssignableFrom(t))
        {
            return ValueKind.Component;
        }

        if (t == typeof(EngineObject))
        {
            return ValueKind.EngineObject;
        }

        if (typeof(BindableEventBase).IsAssignableFrom(t))
        {
            return ValueKind.Event;
        }

        // EngineObject subclasses that matched no earlier case stop here, so they never become
        // PlainClass.
        if (typeof(Delegate).IsAssignableFrom(t) || t == typeof(object) || t.IsPointer || t.IsByRef ||
            t.ContainsGenericParameters || typeof(EngineObject).IsAssignableFrom(t))
        {
            return ValueKind.Unsupported;
        }

        // Framework types and the engine's own run-time handles (routines, operations, tweens, services) are
        // state, not data; [Serializable] marks the few engine types of those namespaces that are data.
        if (IsFramework(t) || (IsEngineRuntime(t) && !IsSerializable(t)))
        {
            return ValueKind.Unsupported;
        }

        if (t.IsValueType)
        {
            return ValueKind.PlainStruct;
        }

        // Abstract classes and interfaces take a concrete class named by "$type".
        return ValueKind.PlainClass;
    }

    private static bool IsEngineRuntime(Type t)
    {
        // A game type keeps its data status even if its namespace has the same name as an engine
        // one.
        if (t.Assembly != typeof(World).Assembly)
        {
            return false;
        }

        var ns = t.Namespace ?? string.Empty;
        // Names are compared whole, so engine types in a nested or unlisted namespace, such as
        // Engine.Dialogue, can be data without [Serializable].
        return ns is "Engine.Core" or "Engine.Core.Events" or "Engine.Scenes" or "Engine.Data" or "Engine.Tweening" or "Engine.Input" or "Engine.Hosting";
    }

    private static bool IsFramework(Type t)
    {
        var ns = t.Namespace ?? string.Empty;
        // The dot in the prefix keeps a namespace such as SystemMap from counting as framework; a
        // type without a namespace never matches.
        return ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) ||
               ns.StartsWith("Microsoft.", StringComparison.Ordinal);
    }
}
