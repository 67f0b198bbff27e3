/*
 * Checks which classes the type registry lets a content file name, and what it answers for
 * unknown, ambiguous or unfitting names. The classes at the top give it one example of each shape,
 * and the Shapes rows pair their names with the expected result. A second, wider test works out
 * the nameable classes by plain reflection and holds the registry to the same answer for every
 * name. Each test starts from a new world with this assembly registered, so the log holds only
 * that world's messages.
 */
using System.Reflection;
using Engine.Core;

namespace Engine.Tests.Data;

// Classes of every shape the registry reads from the assembly's metadata: only concrete, non-generic components
// and data assets may be named in a file, however they come by their base class.
public abstract class RegistryAbstractPart : Component
{
}

/// <summary>
/// Is a Component only through an abstract class in between, so looking at the direct base alone
/// would miss it.
/// </summary>
public sealed class RegistryDerivedPart : RegistryAbstractPart
{
}

public class RegistryGenericBase<T> : Component
{
    public T? value;
}

/// <summary>
/// Its base is generic but its type argument is fixed, so the class itself can be created and
/// named.
/// </summary>
public sealed class RegistryClosedPart : RegistryGenericBase<int>
{
}

/// <summary>
/// Still has a type parameter of its own, so there is no single class to create and the name must
/// not resolve.
/// </summary>
public sealed class RegistryOpenPart<T> : RegistryGenericBase<T>
{
}

/// <summary>
/// Not abstract, so it can be named itself as well as serving as a base class.
/// </summary>
public class RegistryAssetBase : DataAsset
{
}

public sealed class RegistryDeepAsset : RegistryAssetBase
{
}

public sealed class RegistryPlainClass
{
}

public struct RegistryValue
{
    public int value;
}

/// <summary>
/// A static class is marked abstract and sealed in metadata and is no component, so its name gives
/// nothing, though the classes nested in it are found.
/// </summary>
public static class RegistryOuter
{
    public sealed class RegistryNestedPart : Component
    {
    }

    private sealed class RegistryPrivateNestedPart : Component
    {
    }

    /// <summary>
    /// The nested class is private and can't be written in a typeof outside this class, so its Type
    /// is handed out here for the Shapes rows.
    /// </summary>
    internal static Type PrivateNested => typeof(RegistryPrivateNestedPart);
}

public sealed class TypeRegistryTests
{
    private static World WorldWithThisAssembly()
    {
        var world = new World();
        world.Log.Capture = true;
        world.Assets.Types.RegisterAssembly(typeof(TypeRegistryTests).Assembly);
        return world;
    }

    /// <summary>
    /// Nested classes go by their short name, without the outer class. Generic ones are written
    /// with the metadata suffix `1 for one type parameter, which nameof would leave off.
    /// </summary>
    public static TheoryData<string, Type?> Shapes => new()
    {
        { nameof(RegistryDerivedPart), typeof(RegistryDerivedPart) },
        { nameof(RegistryClosedPart), typeof(RegistryClosedPart) },
        { nameof(RegistryDeepAsset), typeof(RegistryDeepAsset) },
        { nameof(RegistryAssetBase), typeof(RegistryAssetBase) },
        { nameof(RegistryOuter.RegistryNestedPart), typeof(RegistryOuter.RegistryNestedPart) },
        { "RegistryPrivateNestedPart", RegistryOuter.PrivateNested },
        { nameof(RegistryAbstractPart), null },
        { "RegistryGenericBase`1", null },
        { "RegistryOpenPart`1", null },
        { nameof(RegistryPlainClass), null },
        { nameof(RegistryValue), null },
        { nameof(RegistryOuter), null },
        { "Transform", typeof(Transform) }, // the engine's own, there from the start
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_name_resolves_to_its_class_only_when_a_file_may_name_it(string name, Type? expected)
    {
        var world = WorldWithThisAssembly();

        var found = world.Assets.Types.Find(name, out string error);

        Assert.Equal(expected, found);
        // On success the error is an empty string, not null.
        Assert.Equal(expected is null ? $"unknown type '{name}'" : string.Empty, error);
    }

    /// <summary>The classes reflection over every class of an assembly finds as nameable, by short name.</summary>
    private static Dictionary<string, List<Type>> NameableByReflection(Assembly assembly)
    {
        var byName = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var t in assembly.GetTypes())
        {
            // IsAbstract also drops static classes, and ContainsGenericParameters drops open
            // generics such as RegistryOpenPart. Names containing '<' can't be written in C#
            // source and are left out too.
            if (t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && !t.Name.Contains('<', StringComparison.Ordinal) &&
                (typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t)))
            {
                if (!byName.TryGetValue(t.Name, out var list))
                {
                    byName[t.Name] = list = new List<Type>();
                }

                list.Add(t);
            }
        }

        return byName;
    }

    [Fact]
    public void Every_class_reflection_finds_in_the_engine_and_this_assembly_resolves_as_before()
    {
        var world = WorldWithThisAssembly();
        // The engine's classes go in first and this assembly's are appended. The order matters,
        // because the ambiguity message checked below lists the full names in that same order.
        var expected = NameableByReflection(typeof(World).Assembly);
        foreach (var (name, list) in NameableByReflection(typeof(TypeRegistryTests).Assembly))
        {
            if (!expected.TryGetValue(name, out var engine))
            {
                expected[name] = list;
            }
            else
            {
                engine.AddRange(list);
            }
        }

        Assert.NotEmpty(expected);
        foreach (var (name, types) in expected)
        {
            var found = world.Assets.Types.Find(name, out string error);
            if (types.Count == 1)
            {
                // Compared with == inside Assert.True so that a failure can show the name and the
                // registry's own error.
                Assert.True(types[0] == found, $"{name}: {error}");
            }
            else
            {
                // A shared short name gives no class at all rather than the first one registered.
                // Gadget, also declared in the Other namespace, is such a name.
                Assert.Null(found);
                Assert.Equal($"type name '{name}' is ambiguous: {string.Join(" and ", types.Select(t => t.FullName))}", error);
            }
        }

        // Each short name shared by two classes was told once, at registration.
        int shared = expected.Count(e => e.Value.Count > 1);
        // Names are counted here, not classes, so a name held by three classes would still add one
        // to the expected number.
        Assert.Equal(shared, world.Log.Captured.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("Type registry: two classes", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_class_registered_by_hand_from_a_registered_assembly_is_no_second_class()
    {
        var world = WorldWithThisAssembly();

        world.Assets.Types.Register(typeof(RegistryDeepAsset));

        Assert.Equal(typeof(RegistryDeepAsset), world.Assets.Types.Find(nameof(RegistryDeepAsset), out _));
        // Registering the same Type again must log nothing about it; a clash needs two different
        // classes with one short name.
        Assert.DoesNotContain(world.Log.Captured, e => e.Message.Contains(nameof(RegistryDeepAsset), StringComparison.Ordinal));
    }

    /// <summary>
    /// Rows are the field's type, the name in the file, the class expected and the error. A class
    /// that exists but doesn't fit, such as RegistryDeepAsset for a Rule field, gets the same
    /// message as a name that doesn't exist.
    /// </summary>
    public static TheoryData<Type, string, Type?, string> Assignable => new()
    {
        { typeof(RegistryAssetBase), nameof(RegistryDeepAsset), typeof(RegistryDeepAsset), string.Empty },
        { typeof(Rule), nameof(AtLeast), typeof(AtLeast), string.Empty },
        { typeof(Rule), nameof(Rule), null, "no class 'Rule' that fits a Rule field" },
        { typeof(Rule), nameof(RegistryDeepAsset), null, "no class 'RegistryDeepAsset' that fits a Rule field" },
        { typeof(Component), "Nowhere", null, "no class 'Nowhere' that fits a Component field" },
    };

    [Theory]
    [MemberData(nameof(Assignable))]
    public void A_typed_entry_finds_the_one_concrete_class_of_its_name_that_fits_the_field(Type field, string name, Type? expected, string expectedError)
    {
        var world = WorldWithThisAssembly();

        var found = world.Assets.Types.FindAssignable(field, name, out string error);

        Assert.Equal(expected, found);
        Assert.Equal(expectedError, error);
    }
}
