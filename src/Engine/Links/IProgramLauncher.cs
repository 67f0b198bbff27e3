namespace Engine.Links;

/// <summary>
/// Starts a program with its arguments, each handed over as it is: never through a shell, so no argument is ever
/// read as a command. Tests put a fake in its place so that no process is started.
/// </summary>
public interface IProgramLauncher
{
    /// <summary>Starts the program and returns at once, without waiting for it.</summary>
    /// <exception cref="System.ComponentModel.Win32Exception">The program could not be started (not installed).</exception>
    void Start(string program, IReadOnlyList<string> arguments);
}
