using System.Runtime.InteropServices;

namespace Engine.Storage;

/// <summary>
/// Makes a rename durable: after renaming a file into a folder, the folder's own entry list must reach the disk
/// too, or a power cut can bring back the old name. .NET has no call for this, so it goes through libc.
/// </summary>
internal static partial class FolderSync
{
    private const int ReadOnly = 0;

    /// <exception cref="IOException">The folder could not be opened or synced.</exception>
    public static void Sync(string folder)
    {
        // NTFS journals the rename itself; there is no folder handle to sync there.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        int fd;
        try
        {
            fd = Open(folder, ReadOnly);
        }
        catch (DllNotFoundException)
        {
            return;
        }
        catch (EntryPointNotFoundException)
        {
            return;
        }

        if (fd < 0)
        {
            throw new IOException($"Could not open folder {folder} to sync it (errno {Marshal.GetLastPInvokeError()}).");
        }

        int result = FSync(fd);
        int error = Marshal.GetLastPInvokeError();
        _ = Close(fd);
        if (result != 0)
        {
            throw new IOException($"Could not sync folder {folder} (errno {error}).");
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
