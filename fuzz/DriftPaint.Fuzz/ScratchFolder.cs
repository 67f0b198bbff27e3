namespace DriftPaint.Fuzz;

/// <summary>
/// A folder of this process's own for the files a target writes per input: in memory (/dev/shm) where there is
/// one, since afl++ runs thousands of inputs a second and none of them needs a disk.
/// </summary>
internal static class ScratchFolder
{
    private static readonly string Root = MakeRoot();

    /// <summary>An empty folder under the process's root, made anew on each call.</summary>
    public static string Fresh(string name)
    {
        string path = Path.Combine(Root, name);
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }

        Directory.CreateDirectory(path);
        return path;
    }

    private static string MakeRoot()
    {
        string parent = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        RemoveLeftovers(parent);
        string root = Path.Combine(parent, $"driftpaint-fuzz-{Environment.ProcessId}");
        Directory.CreateDirectory(root);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
                // a file still open while the process ends; the next boot empties /dev/shm
            }
        };
        return root;
    }

    // afl-fuzz ends its targets with SIGKILL, which no exit handler sees: the folders of harness processes that
    // are gone are removed by the next one (on Linux, where /proc tells which are gone).
    private static void RemoveLeftovers(string parent)
    {
        if (!Directory.Exists("/proc/self"))
        {
            return;
        }

        foreach (string folder in Directory.EnumerateDirectories(parent, "driftpaint-fuzz-*"))
        {
            string pid = Path.GetFileName(folder)["driftpaint-fuzz-".Length..];
            if (int.TryParse(pid, out _) && !Directory.Exists("/proc/" + pid))
            {
                try
                {
                    Directory.Delete(folder, recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // another harness is removing it at the same moment, or it is another user's
                }
            }
        }
    }
}
