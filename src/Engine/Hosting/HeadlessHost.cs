using Engine.Core;

namespace Engine.Hosting;

/// <summary>
/// Runs a world without a window, a GPU or a real clock: every frame lasts the same time and input comes from a
/// script, so the same seed and script give the same run, bit for bit.
/// </summary>
public sealed class HeadlessHost
{
    private readonly HeadlessHostOptions _options;

    public HeadlessHost(World world, HeadlessHostOptions? options = null)
    {
        _options = options ?? new HeadlessHostOptions();
        Driver = new FrameDriver(world, new FixedFrameClock(_options.FrameSeconds))
        {
            Script = _options.Script,
            InputSource = _options.InputSource,
        };
        world.Input.SetScreenSize(_options.ScreenWidth, _options.ScreenHeight);
    }

    public FrameDriver Driver { get; }

    public World World => Driver.World;

    public FrameStats Stats => Driver.Stats;

    /// <summary>Runs this many more frames, or fewer when the game asks to quit: the frame that asks is the last.</summary>
    public void Run(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (int i = 0; i < frames && !Driver.QuitRequested; i++)
        {
            Driver.RunFrame();
        }

        Driver.EndRun();
    }
}
