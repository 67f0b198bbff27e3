using System.Diagnostics;

namespace Engine.Links;

/// <summary>Starts a real process, with no shell and each argument as one entry of its argument list.</summary>
public sealed class ProcessLauncher : IProgramLauncher
{
    public void Start(string program, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        for (int i = 0; i < arguments.Count; i++)
        {
            info.ArgumentList.Add(arguments[i]);
        }

        // The opener hands the page to the browser and goes; nothing waits for it.
        using var process = Process.Start(info);
    }
}
