using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;

namespace Engine.Data;

/// <summary>The per-type list of fields data can set, found once per type (also through generic base classes).</summary>
internal static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldSet> s_cache = new();

    public static FieldSet For(Type type) => s_cache.GetOrAdd(type, static t => new FieldSet(Collect(t)));

    private static SerializedField[] Collect(Type type)
    {
        var result = new List<SerializedField>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var f in t.GetFields(flags))
            {
                // A field of a derived class hides a base field of the same name.
                if (IsSerialized(f) && seen.Add(f.Name))
                {
                    result.Add(new SerializedField(f));
                }
            }
        }

        return result.ToArray();
    }

    private static bool IsSerialized(FieldInfo f)
    {
        if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false) || f.Name.Contains('<', StringComparison.Ordinal))
        {
            return false;
        }

        return f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), inherit: true);
    }
}
