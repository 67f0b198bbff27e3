namespace Engine.Tests.Storage;

/// <summary>A fresh folder under the system temp folder, removed with everything in it on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "driftpaint-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Names of the files in the folder, sorted.</summary>
    public string[] FileNames()
    {
        string[] names = Directory.GetFileSystemEntries(Path).Select(p => System.IO.Path.GetFileName(p)!).ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    /// <summary>
    /// Makes every save into <paramref name="folder"/> fail, for root too, as a full disk would: the folder is
    /// moved away and a file takes its name. <see cref="Unblock"/> puts it back with everything in it.
    /// </summary>
    public static void Block(string folder)
    {
        Directory.Move(folder, folder + ".away");
        System.IO.File.WriteAllText(folder, "in the way");
    }

    public static void Unblock(string folder)
    {
        System.IO.File.Delete(folder);
        Directory.Move(folder + ".away", folder);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
