/*
 * Checks how arrays of numbers and vectors in a scene file land in a component's fields, and what
 * is logged when an entry is unsound. Each test passes a fragment of JSON to Load, which writes it
 * into a one-object scene, loads and steps a world, and returns the component with the error
 * messages. The holder class has to be registered on that world before the scene is loaded, since
 * the scene names it by its type name. The temp folder belongs to the test instance and is deleted
 * by Dispose.
 */
using System.Numerics;
using Engine.Core;
using Engine.Data;

namespace Engine.Tests.Data;

/// <summary>Arrays of numbers and vectors, as a baked mesh has them (the loader reads these straight into place).</summary>
public sealed class NumberArrayHolder : Component
{
    public int[] ints = [];
    public float[] floats = [];
    public Vector2[] pairs = [];
    public Vector3[] points = [];
    /// <summary>
    /// Entries past the second are dropped with one error, and the first two stay: [1, 2, 3] is
    /// read as 1 2.
    /// </summary>
    [MaxEntries(2)]
    public int[] few = [];
}

public sealed class NumberArrayTests : IDisposable
{
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    private (NumberArrayHolder Holder, string[] Errors) Load(string fields)
    {
        // In the $$ string a hole is written with double braces, so single braces stay literal
        // JSON and only the caller's fragment is put in.
        _content
            .With("build.json", """{ "scenes": ["S"] }""")
            .With("scenes/S.scene.json", $$"""{ "objects": [ { "name": "H", "components": [ { "type": "NumberArrayHolder", "fields": { {{fields}} } } ] } ] }""");
        var w = _content.CreateWorld();
        // CreateWorld registers a fixed list of classes that lacks this holder, so it is added
        // here, before the scene that names it.
        w.Assets.Types.Register(typeof(NumberArrayHolder));
        w.Scenes.LoadScene("S");
        w.Step(1f / 60f);
        return (w.Find("H")!.GetComponent<NumberArrayHolder>()!, TestContent.Errors(w));
    }

    /// <summary>
    /// Errors begin with the file and the JSON path of the field. The theory rows give only what
    /// follows, such as "ints[1]: ...".
    /// </summary>
    private const string At = "scenes/S.scene.json: $.objects[0].components[0].fields.";

    [Fact]
    public void Sound_arrays_are_read_exactly()
    {
        // A whole number counts as an integer however it is written, so 2.0 and 4e1 become 2 and
        // 40. The last two ints are the exact limits of the type.
        var (h, errors) = Load("""
            "ints": [3, -1, 2.0, 4e1, 2147483647, -2147483648],
            "floats": [0.5, -2, 1e3, 0.1],
            "pairs": [[1, 2], [3.5, -4]],
            "points": [[0, 0, 1], [1, 0, 0], [-21.477879, -0.3, -8.331833]],
            "few": [7, 8]
            """);

        Assert.Empty(errors);
        Assert.Equal([3, -1, 2, 40, int.MaxValue, int.MinValue], h.ints);
        Assert.Equal([0.5f, -2f, 1000f, 0.1f], h.floats);
        Assert.Equal([new Vector2(1, 2), new Vector2(3.5f, -4)], h.pairs);
        Assert.Equal([new Vector3(0, 0, 1), new Vector3(1, 0, 0), new Vector3(-21.477879f, -0.3f, -8.331833f)], h.points);
        Assert.Equal([7, 8], h.few);
    }

    // An entry that is not sound is told at its place and left at zero; the entries around it are kept.
    public static TheoryData<string, string, string> Faults => new()
    {
        { "\"ints\": [1, \"x\", 3]", "ints[1]: expected an integer, found a string ('x')", "ints 1 0 3" },
        { "\"ints\": [1, 2.5, 3]", "ints[1]: expected an integer, found a number (2.5)", "ints 1 0 3" },
        { "\"ints\": [1, 3000000000]", "ints[1]: expected an integer from -2147483648 to 2147483647, found a number (3000000000); keeping 0", "ints 1 0" },
        { "\"floats\": [1, 1e39]", "floats[1]: expected a number within the range of a float (±3.4e38), found a number (1e39); keeping 0", "floats 1 0" },
        { "\"floats\": [1, [2]]", "floats[1]: expected a number, found an array of 1", "floats 1 0" },
        { "\"pairs\": [[1, 2], [3]]", "pairs[1]: expected an array [x, y], found an array of 1", "pairs 1,2 0,0" },
        { "\"points\": [[0, 0, 1], [1, 0]]", "points[1]: expected an array [x, y, z], found an array of 2", "points 0,0,1 0,0,0" },
        { "\"points\": [[0, 0, 1], [1, 0, null]]", "points[1][2]: expected a number, found null", "points 0,0,1 0,0,0" },
        { "\"few\": [1, 2, 3]", "few: expected at most 2 entries, found an array of 3; the first 2 are kept", "few 1 2" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void An_entry_that_is_not_sound_is_told_where_it_is_and_the_rest_is_kept(string fields, string expectedError, string expected)
    {
        var (h, errors) = Load(fields);

        // The whole list is compared, so a second message about the same entry would fail the row.
        // A vector with one bad component is zeroed as a whole: [1, 0, null] is read as 0,0,0,
        // without its leading 1.
        Assert.Equal([At + expectedError], errors);
        // The first word of the expected text names the field to look at: "pairs 1,2 0,0" selects
        // pairs, and its entries are then printed in the same form for comparison.
        string field = expected[..expected.IndexOf(' ', StringComparison.Ordinal)];
        string read = field switch
        {
            "ints" => string.Join(' ', h.ints),
            "floats" => string.Join(' ', h.floats),
            "pairs" => string.Join(' ', h.pairs.Select(p => $"{p.X},{p.Y}")),
            "points" => string.Join(' ', h.points.Select(p => $"{p.X},{p.Y},{p.Z}")),
            _ => string.Join(' ', h.few),
        };
        Assert.Equal(expected, $"{field} {read}");
    }
}
