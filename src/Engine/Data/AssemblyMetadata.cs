using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using Engine.Core;

namespace Engine.Data;

/// <summary>
/// What the type registry and the start-up steps need of an assembly, read from its metadata tables instead of by
/// loading every class in it (which a cold start paid for in full, every nested and compiler-made class included):
/// the classes data files can name, the classes of a short name, and the methods carrying an attribute. A class or
/// method is loaded only when it is asked for.
/// </summary>
internal sealed class AssemblyMetadata
{
    private static readonly ConcurrentDictionary<Assembly, AssemblyMetadata> s_byAssembly = new();

    private readonly Assembly _assembly;
    private readonly string? _assemblyName;
    private readonly MetadataReader _reader;
    // Whether a base class leads to a nameable root, by its row in its table (0 not yet known, 1 yes, -1 no);
    // filled while the constructor runs. Arrays, not a dictionary keyed by handle: that generic instance would be
    // compiled on the spot at every start.
    private readonly sbyte[] _definitionLeads;
    private readonly sbyte[] _referenceLeads;
    private readonly sbyte[] _specificationLeads;
    private readonly Lazy<Dictionary<string, List<TypeDefinitionHandle>>> _byShortName;

    private unsafe AssemblyMetadata(Assembly assembly)
    {
        _assembly = assembly;
        _assemblyName = assembly.GetName().Name;
        if (!assembly.TryGetRawMetadata(out byte* blob, out int length))
        {
            throw new NotSupportedException($"the metadata of {assembly.GetName().Name} cannot be read");
        }

        // The blob belongs to the loaded assembly and lives as long as it does.
        _reader = new MetadataReader(blob, length);
        _definitionLeads = new sbyte[_reader.GetTableRowCount(TableIndex.TypeDef) + 1];
        _referenceLeads = new sbyte[_reader.GetTableRowCount(TableIndex.TypeRef) + 1];
        _specificationLeads = new sbyte[_reader.GetTableRowCount(TableIndex.TypeSpec) + 1];
        NamedTypes = FindNamedTypes();
        _byShortName = new Lazy<Dictionary<string, List<TypeDefinitionHandle>>>(IndexShortNames);
    }

    /// <summary>
    /// The classes a data file can name, in the assembly's order: concrete, not generic, not made by the compiler,
    /// and components or data assets.
    /// </summary>
    public IReadOnlyList<LazyType> NamedTypes { get; }

    public static AssemblyMetadata Of(Assembly assembly) => s_byAssembly.GetOrAdd(assembly, static a => new AssemblyMetadata(a));

    /// <summary>Every class of the assembly with this short name, nested ones too, in the assembly's order.</summary>
    public IEnumerable<Type> TypesNamed(string shortName)
    {
        if (!_byShortName.Value.TryGetValue(shortName, out var handles))
        {
            yield break;
        }

        foreach (var handle in handles)
        {
            if (ResolveOther(handle) is { } type)
            {
                yield return type;
            }
        }
    }

    /// <summary>The methods (not constructors) that carry an attribute of exactly this class.</summary>
    public List<MethodInfo> MethodsMarkedWith(Type attribute)
    {
        var found = new List<MethodInfo>();
        foreach (var handle in _reader.CustomAttributes)
        {
            var mark = _reader.GetCustomAttribute(handle);
            if (mark.Parent.Kind != HandleKind.MethodDefinition || !IsConstructorOf(mark.Constructor, attribute))
            {
                continue;
            }

            MethodBase? method;
            try
            {
                method = _assembly.ManifestModule.ResolveMethod(MetadataTokens.GetToken(mark.Parent));
            }
            catch (Exception e) when (e is TypeLoadException or IOException or BadImageFormatException or ArgumentException)
            {
                continue; // a class that cannot load was never seen by reflection over the assembly either
            }

            // The names matched; reflection confirms it is the very attribute class.
            if (method is MethodInfo info && info.IsDefined(attribute, inherit: false))
            {
                found.Add(info);
            }
        }

        return found;
    }

    private bool IsConstructorOf(EntityHandle constructor, Type attribute)
    {
        StringHandle name;
        StringHandle space;
        if (constructor.Kind == HandleKind.MethodDefinition)
        {
            var owner = _reader.GetTypeDefinition(_reader.GetMethodDefinition((MethodDefinitionHandle)constructor).GetDeclaringType());
            name = owner.Name;
            space = owner.Namespace;
        }
        else if (constructor.Kind == HandleKind.MemberReference &&
                 _reader.GetMemberReference((MemberReferenceHandle)constructor).Parent is { Kind: HandleKind.TypeReference } parent)
        {
            var owner = _reader.GetTypeReference((TypeReferenceHandle)parent);
            name = owner.Name;
            space = owner.Namespace;
        }
        else
        {
            return false;
        }

        return _reader.StringComparer.Equals(name, attribute.Name) && _reader.StringComparer.Equals(space, attribute.Namespace ?? string.Empty);
    }

    private List<LazyType> FindNamedTypes()
    {
        var named = new List<LazyType>();
        foreach (var handle in _reader.TypeDefinitions)
        {
            var definition = _reader.GetTypeDefinition(handle);
            if ((definition.Attributes & (TypeAttributes.Abstract | TypeAttributes.Interface)) != 0 ||
                definition.GetGenericParameters().Count > 0)
            {
                continue;
            }

            string name = _reader.GetString(definition.Name);
            if (name.Contains('<', StringComparison.Ordinal) || !DerivesFromNamedRoot(definition.BaseType))
            {
                continue;
            }

            named.Add(new LazyType(this, handle, name, FullName(handle)));
        }

        return named;
    }

    private Dictionary<string, List<TypeDefinitionHandle>> IndexShortNames()
    {
        var index = new Dictionary<string, List<TypeDefinitionHandle>>(StringComparer.Ordinal);
        foreach (var handle in _reader.TypeDefinitions)
        {
            string name = _reader.GetString(_reader.GetTypeDefinition(handle).Name);
            if (!index.TryGetValue(name, out var list))
            {
                index[name] = list = new List<TypeDefinitionHandle>(1);
            }

            list.Add(handle);
        }

        return index;
    }

    /// <summary>
    /// Whether a base class is, or derives from, <see cref="Component"/> or <see cref="DataAsset"/>: followed through
    /// this assembly's own classes in the metadata; a class of another assembly is loaded (one base class, once).
    /// </summary>
    private bool DerivesFromNamedRoot(EntityHandle baseType)
    {
        if (baseType.IsNil)
        {
            return false;
        }

        var leads = baseType.Kind switch
        {
            HandleKind.TypeDefinition => _definitionLeads,
            HandleKind.TypeReference => _referenceLeads,
            _ => _specificationLeads,
        };
        int row = MetadataTokens.GetRowNumber(baseType);
        if (leads[row] != 0)
        {
            return leads[row] > 0;
        }

        bool derives;
        if (baseType.Kind == HandleKind.TypeDefinition)
        {
            var handle = (TypeDefinitionHandle)baseType;
            derives = IsNamedRoot(handle) || DerivesFromNamedRoot(_reader.GetTypeDefinition(handle).BaseType);
        }
        else
        {
            derives = ResolveOther(baseType) is { } type &&
                      (typeof(Component).IsAssignableFrom(type) || typeof(DataAsset).IsAssignableFrom(type));
        }

        leads[row] = derives ? (sbyte)1 : (sbyte)-1;
        return derives;
    }

    private bool IsNamedRoot(TypeDefinitionHandle handle)
    {
        if (_assembly != typeof(Component).Assembly)
        {
            return false;
        }

        string fullName = FullName(handle);
        return fullName == typeof(Component).FullName || fullName == typeof(DataAsset).FullName;
    }

    /// <summary>A class referred to by this assembly (another assembly's, or a generic one made concrete).</summary>
    private Type? ResolveOther(EntityHandle handle)
    {
        try
        {
            return _assembly.ManifestModule.ResolveType(MetadataTokens.GetToken(handle));
        }
        catch (Exception e) when (e is TypeLoadException or IOException or BadImageFormatException or ArgumentException)
        {
            return null; // as reflection over the assembly would have left the classes on it out
        }
    }

    /// <summary>The name reflection gives the class: its namespace and name, nested ones after their outer class and '+'.</summary>
    private string FullName(TypeDefinitionHandle handle)
    {
        var definition = _reader.GetTypeDefinition(handle);
        string name = _reader.GetString(definition.Name);
        var outer = definition.GetDeclaringType();
        if (!outer.IsNil)
        {
            return FullName(outer) + "+" + name;
        }

        string space = _reader.GetString(definition.Namespace);
        return space.Length == 0 ? name : space + "." + name;
    }

    /// <summary>A class known by name and place, loaded the first time it is asked for.</summary>
    internal sealed class LazyType
    {
        private readonly AssemblyMetadata? _owner;
        private readonly TypeDefinitionHandle _handle;
        private Type? _type;
        private bool _resolved;

        public LazyType(AssemblyMetadata owner, TypeDefinitionHandle handle, string name, string fullName)
        {
            _owner = owner;
            _handle = handle;
            Name = name;
            FullName = fullName;
            AssemblyName = owner._assemblyName;
        }

        public LazyType(Type loaded)
        {
            _type = loaded;
            _resolved = true;
            Name = loaded.Name;
            FullName = loaded.FullName ?? loaded.Name;
            AssemblyName = loaded.Assembly.GetName().Name;
        }

        public string Name { get; }

        public string FullName { get; }

        public string? AssemblyName { get; }

        /// <summary>The class, or null when it cannot be loaded.</summary>
        public Type? Type
        {
            get
            {
                if (!_resolved)
                {
                    _type = _owner!.ResolveOther(_handle);
                    _resolved = true;
                }

                return _type;
            }
        }

        /// <summary>Whether both name the same class (without loading either, when neither is loaded yet).</summary>
        public bool IsSame(LazyType other)
        {
            if (_owner is not null && other._owner == _owner)
            {
                return other._handle == _handle;
            }

            return Type is { } mine && mine == other.Type;
        }
    }
}
