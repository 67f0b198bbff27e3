using System.Runtime.InteropServices;

namespace Desktop.Hosting;

/// <summary>
/// Whether a window can be opened at all. On Linux raylib opens its window through X11 and OpenGL, and when
/// either is missing it does not fail politely: the process dies with SIGSEGV inside InitWindow. So the display
/// and the libraries are checked here, before raylib is touched.
/// </summary>
public static partial class DisplayCheck
{
    public const string NoDisplayMessage = "no display: use --headless or run under xvfb-run";

    /// <summary>Why no window can be opened, or null when one can be tried.</summary>
    public static string? Problem(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        string? display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return NoDisplayMessage;
        }

        return ProbeX11(display) ?? ProbeOpenGl();
    }

    // Opening a connection is the only sure test: a DISPLAY can name a server that is gone or refuses us.
    private static string? ProbeX11(string display)
    {
        IntPtr connection = IntPtr.Zero;
        try
        {
            // A server that is busy closing another client's window can refuse a connection for a moment: ask a
            // few times before calling the display unusable.
            for (int attempt = 0; attempt < 5 && connection == IntPtr.Zero; attempt++)
            {
                if (attempt > 0)
                {
                    Thread.Sleep(100);
                }

                connection = XOpenDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is missing: install libx11-6 (see README), or use --headless";
        }

        if (connection == IntPtr.Zero)
        {
            return $"cannot open the display '{display}' (no X server there, or access refused): " +
                   "use --headless or run under xvfb-run";
        }

        _ = XCloseDisplay(connection);
        return null;
    }

    private static string? ProbeOpenGl()
    {
        foreach (string name in new[] { "libGLX.so.0", "libGL.so.1" })
        {
            if (NativeLibrary.TryLoad(name, out IntPtr handle))
            {
                NativeLibrary.Free(handle);
                return null;
            }
        }

        return "no OpenGL library (libGL.so.1) was found: install libgl1 libglx-mesa0 libgl1-mesa-dri (see README), " +
               "or use --headless";
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string displayName);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
