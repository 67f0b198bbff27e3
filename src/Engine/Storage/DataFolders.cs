namespace Engine.Storage;

/// <summary>
/// Where the player's files live: saves and the preference stores in <see cref="DataDir"/>, the log and the
/// analytics report in <see cref="StateDir"/>. With a data-folder override (the <c>--data-dir</c> option) both
/// are that one folder.
/// </summary>
/// <remarks>
/// NOTE: <c>Environment.GetFolderPath</c> without <see cref="Environment.SpecialFolderOption.DoNotVerify"/>
/// returns "" on a fresh account whose <c>~/.local/share</c> does not exist yet, which would scatter saves into
/// the working directory; the XDG variables are read first and the folders are created here.
/// </remarks>
public sealed class DataFolders
{
    public const string AppFolderName = "driftpaint";

    private DataFolders(string dataDir, string stateDir)
    {
        DataDir = dataDir;
        StateDir = stateDir;
    }

    /// <summary>Saves and preference stores: <c>$XDG_DATA_HOME/driftpaint</c>, by default <c>~/.local/share/driftpaint</c>.</summary>
    public string DataDir { get; }

    /// <summary>Log and analytics report: <c>$XDG_STATE_HOME/driftpaint</c>, by default <c>~/.local/state/driftpaint</c>.</summary>
    public string StateDir { get; }

    /// <summary>
    /// Resolves both folders and creates them. Creation is best-effort: a folder that cannot be made is
    /// reported by whoever then fails to write into it, and the game still starts.
    /// </summary>
    public static DataFolders Resolve(string? dataDirOverride) =>
        Resolve(dataDirOverride, Environment.GetEnvironmentVariable);

    /// <summary>Same as <see cref="Resolve(string?)"/> with the environment given (tests).</summary>
    internal static DataFolders Resolve(string? dataDirOverride, Func<string, string?> environment)
    {
        DataFolders folders = ResolvePaths(dataDirOverride, environment);
        TryCreate(folders.DataDir);
        TryCreate(folders.StateDir);
        return folders;
    }

    internal static DataFolders ResolvePaths(string? dataDirOverride, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOverride))
        {
            string folder = Path.GetFullPath(dataDirOverride);
            return new DataFolders(folder, folder);
        }

        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            string local = Environment.GetFolderPath(
                Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            string data = Path.Combine(OrTemp(local), AppFolderName);
            return new DataFolders(data, Path.Combine(data, "state"));
        }

        string home = Home(environment);
        return new DataFolders(
            Path.Combine(XdgBase(environment, "XDG_DATA_HOME", home, ".local/share"), AppFolderName),
            Path.Combine(XdgBase(environment, "XDG_STATE_HOME", home, ".local/state"), AppFolderName));
    }

    // The XDG rules: an unset, empty or relative value is ignored in favour of the default under the home folder.
    private static string XdgBase(Func<string, string?> environment, string variable, string home, string fallback)
    {
        string? value = environment(variable);
        return !string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value)
            ? value
            : Path.Combine(home, fallback);
    }

    private static string Home(Func<string, string?> environment)
    {
        string? home = environment("HOME");
        if (!string.IsNullOrEmpty(home) && Path.IsPathFullyQualified(home))
        {
            return home;
        }

        return OrTemp(Environment.GetFolderPath(
            Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify));
    }

    // Without any home folder at all the temp folder beats the working directory: it is at least writable.
    private static string OrTemp(string folder) =>
        string.IsNullOrEmpty(folder) ? Path.GetTempPath() : folder;

    private static void TryCreate(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
