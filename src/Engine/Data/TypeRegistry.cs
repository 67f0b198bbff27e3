using System.Reflection;
using Engine.Core;

namespace Engine.Data;

/// <summary>
/// Short type names for data files: a component or data-asset class is named by its class name alone, so moving
/// it to another namespace breaks no level. Holds the Engine assembly from the start, and whatever the host
/// registers: the game's assembly (the game's own entry does that), the classes a test adds. Two classes with one short name are an error naming both, and that name then
/// resolves to neither.
/// </summary>
public sealed class TypeRegistry
{
    private readonly Log _log;
    private readonly Dictionary<string, AssemblyMetadata.LazyType> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<AssemblyMetadata.LazyType>> _ambiguous = new(StringComparer.Ordinal);
    private readonly List<Assembly> _assemblies = new();
    private readonly List<Type> _extraTypes = new();
    private bool _defaultsRegistered;

    public TypeRegistry(Log log)
    {
        _log = log;
    }

    /// <summary>The assemblies whose classes are registered (the engine's from the start, then those the host added).</summary>
    internal IReadOnlyList<Assembly> Assemblies
    {
        get
        {
            EnsureDefaults();
            return _assemblies;
        }
    }

    /// <summary>
    /// Registers every component and data-asset class of an assembly. Their names are read from the assembly's
    /// metadata; a class itself is loaded when a file first names it.
    /// </summary>
    public void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        EnsureDefaults();
        AddAssembly(assembly);
    }

    /// <summary>Reads an assembly's class names ahead of a world registering it (any thread; kept for the process).</summary>
    internal static void Prepare(Assembly assembly) => _ = AssemblyMetadata.Of(assembly);

    /// <summary>Registers one class (tests register just the classes their files name).</summary>
    public void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        EnsureDefaults();
        if (!_extraTypes.Contains(type))
        {
            _extraTypes.Add(type);
        }

        if (IsNamedType(type))
        {
            AddNamed(new AssemblyMetadata.LazyType(type));
        }
    }

    /// <summary>A component or data-asset class by its short name; null with the reason when there is none.</summary>
    public Type? Find(string shortName, out string error)
    {
        EnsureDefaults();
        error = string.Empty;
        if (_byName.TryGetValue(shortName, out var named) && named.Type is { } t)
        {
            return t;
        }

        if (_ambiguous.TryGetValue(shortName, out var many))
        {
            error = $"type name '{shortName}' is ambiguous: {string.Join(" and ", many.Select(x => x.FullName))}";
            return null;
        }

        error = $"unknown type '{shortName}'";
        return null;
    }

    /// <summary>
    /// A concrete class named <paramref name="shortName"/> that can be stored in a field of
    /// <paramref name="baseType"/> (a "$type" in the data), searched in the registered assemblies.
    /// </summary>
    public Type? FindAssignable(Type baseType, string shortName, out string error)
    {
        EnsureDefaults();
        error = string.Empty;
        var found = new List<Type>();
        foreach (var asm in _assemblies)
        {
            foreach (var t in AssemblyMetadata.Of(asm).TypesNamed(shortName))
            {
                if (!t.IsAbstract && !t.ContainsGenericParameters && baseType.IsAssignableFrom(t))
                {
                    found.Add(t);
                }
            }
        }

        foreach (var t in _extraTypes)
        {
            if (t.Name == shortName && !t.IsAbstract && baseType.IsAssignableFrom(t) && !found.Contains(t))
            {
                found.Add(t);
            }
        }

        if (found.Count == 1)
        {
            return found[0];
        }

        error = found.Count == 0
            ? $"no class '{shortName}' that fits a {baseType.Name} field"
            : $"type name '{shortName}' is ambiguous: {string.Join(" and ", found.Select(x => x.FullName))}";
        return null;
    }

    private void EnsureDefaults()
    {
        if (_defaultsRegistered)
        {
            return;
        }

        _defaultsRegistered = true;
        AddAssembly(typeof(World).Assembly);
    }

    private void AddAssembly(Assembly assembly)
    {
        if (_assemblies.Contains(assembly))
        {
            return;
        }

        _assemblies.Add(assembly);
        foreach (var named in AssemblyMetadata.Of(assembly).NamedTypes)
        {
            AddNamed(named);
        }
    }

    private void AddNamed(AssemblyMetadata.LazyType named)
    {
        var name = named.Name;
        if (_ambiguous.TryGetValue(name, out var many))
        {
            if (!many.Exists(x => x.IsSame(named)))
            {
                many.Add(named);
            }

            return;
        }

        if (_byName.TryGetValue(name, out var existing))
        {
            if (existing.IsSame(named))
            {
                return;
            }

            _byName.Remove(name);
            _ambiguous[name] = new List<AssemblyMetadata.LazyType> { existing, named };
            _log.Error($"Type registry: two classes are named '{name}': {existing.FullName} ({existing.AssemblyName}) " +
                       $"and {named.FullName} ({named.AssemblyName}); data files cannot name either");
            return;
        }

        _byName[name] = named;
    }

    private static bool IsNamedType(Type t) =>
        t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && !t.Name.Contains('<', StringComparison.Ordinal) &&
        (typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t));
}
