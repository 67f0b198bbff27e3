using System.ComponentModel;
using Engine.Core;

namespace Engine.Links;

/// <summary>
/// Opens web pages in the player's browser through the platform's opener (<c>xdg-open</c> on Linux, <c>open</c> on
/// macOS, the URL handler of <c>rundll32</c> on Windows). Only an absolute http or https address opens; anything
/// else (a file, a program, a custom scheme, text with spaces) is refused with an error line and reaches no
/// program. The address is always one argument of the opener, which is started without a shell.
/// </summary>
public sealed class WebPages
{
    private readonly Log _log;

    internal WebPages(Log log)
    {
        _log = log;
    }

    /// <summary>What starts the opener; tests replace it.</summary>
    public IProgramLauncher Launcher { get; set; } = new ProcessLauncher();

    /// <summary>True when the address is an absolute http or https web address that may be opened.</summary>
    public static bool IsWebAddress(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(address) || address.Length > 2048)
        {
            return false;
        }

        // Uri trims and unescapes generously; an address that needed it was not typed as a plain web address.
        foreach (char c in address)
        {
            if (c <= ' ' || c == '\u007F')
            {
                return false;
            }
        }

        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed) ||
            (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) ||
            string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }

        uri = parsed;
        return true;
    }

    /// <summary>Opens the page; false, after an error line, when it was refused or the opener could not start.</summary>
    public bool Open(string? address)
    {
        if (!IsWebAddress(address, out var uri))
        {
            _log.Error($"refused to open \"{LogText.Escape(address ?? "")}\": only an absolute http or https web address opens");
            return false;
        }

        var (program, arguments) = Opener(uri!.AbsoluteUri);
        try
        {
            Launcher.Start(program, arguments);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            _log.Error($"could not open {uri.AbsoluteUri}: the web page opener '{program}' could not be started ({e.Message})");
            return false;
        }
    }

    /// <summary>The platform's opener and its arguments, the address last and whole.</summary>
    internal static (string Program, string[] Arguments) Opener(string address)
    {
        if (OperatingSystem.IsWindows())
        {
            return ("rundll32", ["url.dll,FileProtocolHandler", address]);
        }

        return OperatingSystem.IsMacOS() ? ("open", [address]) : ("xdg-open", [address]);
    }
}
