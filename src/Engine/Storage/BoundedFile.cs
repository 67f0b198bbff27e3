using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Engine.Storage;

/// <summary>
/// Reads a whole file the game is handed (a store file, an input script, a content file) without trusting what
/// is found under its name: never more than a given number of bytes, never waiting on a named pipe, and a folder,
/// pipe or device is refused with a reason a person can act on.
/// </summary>
/// <remarks>
/// NOTE: opening a named pipe for reading waits until something writes to it, and .NET has no open that does not
/// wait; on Unix the open goes through libc with O_NONBLOCK (regular files ignore it), and a handle that cannot
/// seek is refused before anything is read. A device that can seek (/dev/zero) is stopped by the size limit.
/// Problems read as the end of a sentence that starts with the path: "is a folder, not a file".
/// </remarks>
public static partial class BoundedFile
{
    private const int InitialBuffer = 4096;

    // errno values that mean nothing is there (the same on Linux and macOS).
    private const int NoSuchEntry = 2;
    private const int NotADirectory = 20;

    /// <param name="followLinks">
    /// False refuses a symbolic link in the file's place (a store file must be a file in its own folder).
    /// </param>
    public static FileReadOutcome TryRead(string path, int maxBytes, bool followLinks, out byte[] data, out string problem)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxBytes, Array.MaxLength - 1);
        data = [];
        problem = string.Empty;

        FileReadOutcome? refused = CheckEntry(path, followLinks, out problem);
        if (refused is { } outcome)
        {
            return outcome;
        }

        FileStream stream;
        try
        {
            stream = OpenWithoutWaiting(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            problem = "does not exist";
            return FileReadOutcome.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot be opened: " + e.Message;
            return FileReadOutcome.Failed;
        }

        using (stream)
        {
            try
            {
                return ReadAll(stream, maxBytes, out data, out problem);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                data = [];
                problem = "cannot be read: " + e.Message;
                return FileReadOutcome.Failed;
            }
        }
    }

    /// <summary>
    /// Reads a text file the way <see cref="File.ReadAllText(string)"/> does (UTF-8, or the encoding its byte
    /// order mark names), under the same limits as <see cref="TryRead"/>.
    /// </summary>
    public static FileReadOutcome TryReadText(string path, int maxBytes, bool followLinks, out string text, out string problem)
    {
        FileReadOutcome outcome = TryRead(path, maxBytes, followLinks, out byte[] data, out problem);
        text = string.Empty;
        if (outcome == FileReadOutcome.Read)
        {
            using var reader = new StreamReader(new MemoryStream(data), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
        }

        return outcome;
    }

    /// <summary>What is under the name, before anything opens it; null when it may be opened.</summary>
    private static FileReadOutcome? CheckEntry(string path, bool followLinks, out string problem)
    {
        problem = string.Empty;
        try
        {
            if (!followLinks && new FileInfo(path).LinkTarget is { } target)
            {
                problem = $"is a symbolic link (to {target}), not a file";
                return FileReadOutcome.NotAFile;
            }

            if (Directory.Exists(path))
            {
                problem = "is a folder, not a file";
                return FileReadOutcome.NotAFile;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            problem = "cannot be examined: " + e.Message;
            return FileReadOutcome.Failed;
        }

        return null;
    }

    private static FileReadOutcome ReadAll(FileStream stream, int maxBytes, out byte[] data, out string problem)
    {
        data = [];
        problem = string.Empty;
        if (!stream.CanSeek)
        {
            problem = "is not a regular file (a named pipe, socket or device)";
            return FileReadOutcome.NotAFile;
        }

        long length = stream.Length;
        if (length > maxBytes)
        {
            problem = $"is {length} bytes, more than the {maxBytes} allowed";
            return FileReadOutcome.TooLarge;
        }

        // One byte more than the length sees a file that grew since, and a device that reports no length at all.
        var buffer = new byte[Math.Min(Math.Max(length, InitialBuffer - 1), maxBytes) + 1];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes)
                {
                    problem = $"holds more than the {maxBytes} bytes allowed";
                    return FileReadOutcome.TooLarge;
                }

                Array.Resize(ref buffer, (int)Math.Min(2L * buffer.Length, maxBytes + 1L));
            }

            int read = stream.Read(buffer, total, buffer.Length - total);
            if (read == 0)
            {
                break;
            }

            total += read;
        }

        Array.Resize(ref buffer, total);
        data = buffer;
        return FileReadOutcome.Read;
    }

    /// <summary>
    /// Whether <paramref name="path"/> is a regular file, found without waiting: a named pipe, socket, device or folder
    /// is not. False too when it cannot be opened at all.
    /// </summary>
    public static bool IsRegularFile(string path)
    {
        if (Directory.Exists(path))
        {
            return false;
        }

        try
        {
            using var stream = OpenWithoutWaiting(path);
            return stream.CanSeek;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    private static FileStream OpenWithoutWaiting(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        }

        int fd = Open(path, NonBlockingReadFlags());
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            string message = Marshal.GetPInvokeErrorMessage(errno);
            if (errno is NoSuchEntry or NotADirectory)
            {
                throw new FileNotFoundException(message, path);
            }

            throw new IOException(message);
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    // O_RDONLY | O_NONBLOCK | O_CLOEXEC; the numbers differ between the kernels.
    private static int NonBlockingReadFlags() =>
        OperatingSystem.IsLinux() ? 0x800 | 0x80000
        : OperatingSystem.IsMacOS() ? 0x4 | 0x1000000
        : 0x4;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);
}
