/*
 * Checks that JSON text can be edited in place, with layout, comments and trailing commas kept.
 * JsonSpan.Parse finds where each value starts and ends in the UTF-8 bytes, JsonTextPatch collects
 * replacements against those spans, and Apply returns the new bytes. Spans are positions in one
 * byte array, so the patch must be built over the same array that was parsed.
 */
using System.Numerics;
using System.Text;
using _Project.Json;

namespace Game.Tests.Editing;

public sealed class JsonTextPatchTests
{
    /// <summary>
    /// More points than any sample below holds, so the layout has to be extended and not just
    /// refilled; the negative and fractional values make the texts differ in length.
    /// </summary>
    private static readonly Vector3[] Five =
        [new(1, 0, 2), new(-3.5f, 0, 4), new(5, 0, -6.25f), new(7, 0, 8), new(9, 0, 10)];

    /// <summary>
    /// Parses, lets the callback record its edits, then applies them. The callback returns whether
    /// the edit was accepted, and false fails the test.
    /// </summary>
    private static string Patched(string json, Func<JsonSpan, JsonTextPatch, bool> edit)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        var root = JsonSpan.Parse(bytes, out string error);
        Assert.True(root is not null, error);
        var patch = new JsonTextPatch(bytes);
        Assert.True(edit(root!, patch));
        return Encoding.UTF8.GetString(patch.Apply());
    }

    private static string ReplacePoints(string json, IReadOnlyList<Vector3> points) =>
        Patched(json, (root, patch) =>
        {
            var old = root.Property("p")!;
            // The old array is both what gets replaced and the model for the new one's line breaks
            // and indentation.
            patch.Replace(old, patch.FormatPoints(points, old));
            return true;
        });

    [Theory]
    // One line stays one line, whatever its length.
    [InlineData(
        "{ \"p\": [[0, 0, 0]], \"q\": 1 }",
        "{ \"p\": [[1, 0, 2], [-3.5, 0, 4], [5, 0, -6.25], [7, 0, 8], [9, 0, 10]], \"q\": 1 }")]
    // Wrapped and aligned under the first point: wrapped at the same width, aligned the same way.
    [InlineData(
        "{\n  \"p\": [[0, 0, 0], [1, 1, 1], [2, 2, 2],\n        [3, 3, 3]],\n  \"q\": 1\n}",
        "{\n  \"p\": [[1, 0, 2], [-3.5, 0, 4],\n        [5, 0, -6.25], [7, 0, 8],\n        [9, 0, 10]],\n  \"q\": 1\n}")]
    // One point a line, brackets on lines of their own.
    [InlineData(
        "{\n  \"p\": [\n    [0, 0, 0],\n    [1, 1, 1]\n  ]\n}",
        "{\n  \"p\": [\n    [1, 0, 2],\n    [-3.5, 0, 4],\n    [5, 0, -6.25],\n    [7, 0, 8],\n    [9, 0, 10]\n  ]\n}")]
    public void NewPointsAreLaidOutLikeTheOnesTheyReplace(string before, string after) =>
        Assert.Equal(after, ReplacePoints(before, Five));

    [Fact]
    public void NumbersAreWrittenInTheirShortestExactForm()
    {
        // Negative zero must come out as plain 0, and 0.1f as 0.1 without the digits a float
        // widened to double would show.
        Assert.Equal("[0.1, 0, -19]", JsonTextPatch.FormatPoint(new Vector3(0.1f, -0f, -19f)));
        float awkward = 1f / 3f;
        Assert.Equal(awkward, float.Parse(JsonTextPatch.FormatNumber(awkward), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData("{ \"a\": 1 }", "{ \"a\": 1, \"b\": [2] }")]
    [InlineData("{ }", "{ \"b\": [2] }")]
    [InlineData("{\n    \"a\": 1,\n    \"c\": { \"d\": 2 }\n}", "{\n    \"a\": 1,\n    \"c\": { \"d\": 2 },\n    \"b\": [2]\n}")]
    [InlineData("{ \"a\": 1, \"b\": \"old\" }", "{ \"a\": 1, \"b\": [2] }")]
    // A trailing comma and comments stay where they are.
    [InlineData("{ \"a\": 1, /* why */ }", "{ \"a\": 1, \"b\": [2], /* why */ }")]
    public void APropertyIsAddedAfterTheLastOrReplaced(string before, string after) =>
        Assert.Equal(after, Patched(before, (root, patch) =>
        {
            patch.SetProperty(root, "b", "[2]");
            return true;
        }));

    [Fact]
    public void SpansSkipCommentsAndEndWhereTheirValuesEnd()
    {
        const string json = "// head\n{ \"s\": \"a\\\"b\" /* x */, \"n\": -1.5e3, \"t\": true, \"o\": { \"k\": [1, 2,] }, }";
        var bytes = Encoding.UTF8.GetBytes(json);
        var root = JsonSpan.Parse(bytes, out _)!;
        // Source returns the raw text with quotes and escapes, while StringProperty returns the
        // decoded string.
        Assert.Equal("\"a\\\"b\"", root.Property("s")!.Source(bytes));
        Assert.Equal("a\"b", root.StringProperty("s"));
        Assert.Equal("-1.5e3", root.Property("n")!.Source(bytes));
        Assert.Equal("true", root.Property("t")!.Source(bytes));
        // The inner trailing comma belongs to the array's text but adds no third item.
        Assert.Equal("[1, 2,]", root.Property("o")!.Property("k")!.Source(bytes));
        Assert.Equal("$.o.k[1]", root.Property("o")!.Property("k")!.Items[1].Path);
        Assert.Equal(json[json.IndexOf('{', StringComparison.Ordinal)..], root.Source(bytes));
    }

    /// <summary>
    /// In order: no text, no value, a value cut off, two root values, and a bracket of the wrong
    /// kind.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("// nothing but a comment")]
    [InlineData("{ \"a\": ")]
    [InlineData("{} {}")]
    [InlineData("{ \"a\": 1 ] ")]
    public void NotJsonIsRefusedWithTheReason(string json)
    {
        Assert.Null(JsonSpan.Parse(Encoding.UTF8.GetBytes(json), out string error));
        Assert.StartsWith("not valid JSON: ", error, StringComparison.Ordinal);
    }
}
