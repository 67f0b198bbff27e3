/*
 * Checks how ContentStore turns a path from data into a normalised name and a full path, or
 * refuses it with an error text. Two tests judge the path as text and write no file; the other two
 * put symbolic links on disk and check where they lead. One of them loads through a World, so the
 * refusal is also seen as a logged error line. Each test case has its own TestContent as root,
 * which Dispose releases.
 */
using Engine.Data;

namespace Engine.Tests.Data;

/// <summary>Names from data resolve only inside content/.</summary>
public sealed class ContentStoreTests : IDisposable
{
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Refusals quote the path as written. A backslash separates folders like a slash, so
    /// "a\..\x.asset.json" is refused for its ".." part. "./." holds nothing but "." parts, and
    /// once they are dropped no file name is left.
    /// </summary>
    [Theory]
    [InlineData("../x.asset.json", "'../x.asset.json' leaves content/ (\"..\" is not allowed)")]
    [InlineData("a/../../x.asset.json", "'a/../../x.asset.json' leaves content/ (\"..\" is not allowed)")]
    [InlineData("a\\..\\x.asset.json", "'a\\..\\x.asset.json' leaves content/ (\"..\" is not allowed)")]
    [InlineData("/etc/passwd", "'/etc/passwd' is not a relative path under content/")]
    [InlineData("C:/Windows/x", "'C:/Windows/x' is not a relative path under content/")]
    [InlineData("", "expected a path under content/, found an empty name")]
    [InlineData("./.", "'./.' names no file")]
    public void Paths_that_would_leave_the_folder_are_refused(string path, string expected)
    {
        var store = new ContentStore(_content.Root);

        Assert.False(store.TryResolve(path, out _, out _, out var error));
        Assert.Equal(expected, error);
    }

    [Fact]
    public void A_path_is_normalised_to_one_identity()
    {
        var store = new ContentStore(_content.Root);

        // Dropping "./" and folding "//" gives both spellings one name,
        // "variables/Coins.asset.json". The test writes no such file, so resolving has to succeed
        // without one.
        Assert.True(store.TryResolve("./variables//Coins.asset.json", out var normalized, out var full, out _));
        Assert.Equal("variables/Coins.asset.json", normalized);
        Assert.Equal(Path.Combine(_content.Root, "variables", "Coins.asset.json"), full);
    }

    [Fact]
    public void A_symbolic_link_leading_outside_is_refused_and_one_inside_is_followed()
    {
        using var outside = new TestContent();
        outside.With("secret.asset.json", """{ "type": "Palette" }""");
        _content.With("real/ok.asset.json", """{ "type": "Palette" }""");
        Directory.CreateSymbolicLink(Path.Combine(_content.Root, "escape"), outside.Root);
        Directory.CreateSymbolicLink(Path.Combine(_content.Root, "alias"), Path.Combine(_content.Root, "real"));
        var w = _content.CreateWorld();

        // The error list below is compared whole, so loading through "alias" must log nothing.
        Assert.Null(w.Assets.Load<Palette>("escape/secret.asset.json"));
        Assert.NotNull(w.Assets.Load<Palette>("alias/ok.asset.json"));
        Assert.Equal(
            ["escape/secret.asset.json: 'escape/secret.asset.json' leads outside content/ through a symbolic link"],
            TestContent.Errors(w));
    }

    [Fact]
    public void Links_made_inside_a_folder_already_read_are_still_checked()
    {
        using var outside = new TestContent();
        outside.With("secret.asset.json", """{ "type": "Palette" }""");
        _content.With("levels/deep/ok.asset.json", """{ "type": "Palette" }""");
        var store = new ContentStore(_content.Root);
        // This call has to come before the links are made: it lets the store see both folders
        // while they hold no link.
        Assert.True(store.TryResolve("levels/deep/ok.asset.json", out _, out _, out _));

        // The store has now seen levels/ and levels/deep/ as plain folders; what appears under them is looked at anew.
        Directory.CreateSymbolicLink(Path.Combine(_content.Root, "levels", "deep", "escape"), outside.Root);
        File.CreateSymbolicLink(Path.Combine(_content.Root, "levels", "deep", "leak.asset.json"), Path.Combine(outside.Root, "secret.asset.json"));
        File.CreateSymbolicLink(Path.Combine(_content.Root, "levels", "same.asset.json"), Path.Combine(_content.Root, "levels", "deep", "ok.asset.json"));

        foreach (var (path, inside) in new[]
                 {
                     ("levels/deep/escape/secret.asset.json", false),
                     ("levels/deep/leak.asset.json", false),
                     ("levels/same.asset.json", true),
                     ("levels/deep/ok.asset.json", true),
                 })
        {
            // Comparing with the expected outcome, rather than asserting true or false, lets one
            // loop cover both and name the failing path.
            Assert.True(store.TryResolve(path, out _, out _, out var error) == inside, $"{path}: {error}");
        }
    }
}
