/*
 * Checks how DataFolders chooses the data and state folders from an override, the XDG variables
 * and HOME. The environment is passed in as a lookup function, so no test has to change the
 * variables of the process. ResolvePaths is judged by the paths it returns and Resolve by what is
 * then on disk.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

public class DataFoldersTests
{
    /// <summary>
    /// An override that is not blank wins and serves as both folders, with no "driftpaint" added.
    /// Otherwise an absolute XDG path is used with "/driftpaint" appended, and a null, empty or
    /// relative one falls back to the place under HOME.
    /// </summary>
    public static TheoryData<string?, string?, string?, string, string> Cases => new()
    {
        // XDG_DATA_HOME, XDG_STATE_HOME, override, expected data dir, expected state dir
        { null, null, null, "/home/ann/.local/share/driftpaint", "/home/ann/.local/state/driftpaint" },
        { "", "", null, "/home/ann/.local/share/driftpaint", "/home/ann/.local/state/driftpaint" },
        { "/xdg/data", "/xdg/state", null, "/xdg/data/driftpaint", "/xdg/state/driftpaint" },
        { "relative/data", "relative/state", null, "/home/ann/.local/share/driftpaint", "/home/ann/.local/state/driftpaint" },
        { "/xdg/data", "/xdg/state", "/games/drift", "/games/drift", "/games/drift" },
        { null, null, "   ", "/home/ann/.local/share/driftpaint", "/home/ann/.local/state/driftpaint" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ResolvesFoldersFromEnvironmentAndOverride(
        string? xdgData, string? xdgState, string? dataDirOverride, string expectedData, string expectedState)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var environment = new Dictionary<string, string?>
        {
            ["HOME"] = "/home/ann",
            ["XDG_DATA_HOME"] = xdgData,
            ["XDG_STATE_HOME"] = xdgState,
        };

        // GetValueOrDefault returns null for a name not in the dictionary, which stands for an
        // unset variable.
        DataFolders folders = DataFolders.ResolvePaths(dataDirOverride, name => environment.GetValueOrDefault(name));

        Assert.Equal(expectedData, folders.DataDir);
        Assert.Equal(expectedState, folders.StateDir);
    }

    [Fact]
    public void RelativeOverrideBecomesFullPath()
    {
        // The lookup answers null even for HOME, so the override alone has to be enough. It is
        // resolved against the current directory.
        DataFolders folders = DataFolders.ResolvePaths("saves", _ => null);

        Assert.Equal(Path.GetFullPath("saves"), folders.DataDir);
        Assert.True(Path.IsPathFullyQualified(folders.DataDir));
    }

    [Fact]
    public void ResolveCreatesMissingFolders()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var temp = new TempFolder();
        // A fresh account: not even ~/.local exists yet.
        string home = Path.Combine(temp.Path, "home");
        DataFolders folders = DataFolders.Resolve(null, name => name == "HOME" ? home : null);

        Assert.Equal(Path.Combine(home, ".local/share/driftpaint"), folders.DataDir);
        Assert.True(Directory.Exists(folders.DataDir));
        Assert.True(Directory.Exists(folders.StateDir));
    }

    [Fact]
    public void UncreatableFolderDoesNotThrow()
    {
        using var temp = new TempFolder();
        string blocker = temp.File("blocker");
        File.WriteAllText(blocker, "a file where a folder should go");

        // "data" cannot be created because its parent is a file. Resolve must still return the
        // paths, and the check below confirms that no folder was made.
        DataFolders folders = DataFolders.Resolve(Path.Combine(blocker, "data"));

        Assert.False(Directory.Exists(folders.DataDir));
    }
}
