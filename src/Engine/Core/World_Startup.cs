namespace Engine.Core;

public sealed partial class World
{
    private StartupSteps? _startup;

    /// <summary>The steps this world runs once when the game starts (see <see cref="StartupSteps"/>).</summary>
    public StartupSteps Startup => _startup ??= new StartupSteps(this);

    /// <summary>
    /// Runs the start-up steps once. Hosts call it after making the world and before loading the first scene;
    /// a test calls it on a fresh world to get what a started game has.
    /// </summary>
    public void RunStartupSteps() => Startup.Run();
}
