using System.Diagnostics;
using Engine.Core;

namespace Engine.Hosting;

/// <summary>
/// The loop both hosts share: ask the clock how long the frame is, feed the input script and the input source
/// (if any), step the world, and record how long each frame took. The host adds what it alone knows (the window's
/// device input and presenting the picture) around <see cref="RunFrame"/>.
/// </summary>
/// <remarks>
/// A frame's recorded time runs from the start of one <see cref="RunFrame"/> to the start of the next, so in the
/// window it includes drawing, presenting and the frame cap's wait, and headless it is the cost of the step.
/// </remarks>
public sealed class FrameDriver
{
    private readonly IFrameClock _clock;
    private long _frameStart;

    public FrameDriver(World world, IFrameClock clock)
    {
        World = world;
        _clock = clock;
    }

    public World World { get; }

    /// <summary>When set, drives the pointer and keys before each frame instead of a device.</summary>
    public InputScript? Script { get; set; }

    /// <summary>
    /// When set, writes the input before each frame, after <see cref="Script"/>. Give the pointer to one of the
    /// two: a second write in the same frame would take the first one's press for the previous frame's.
    /// </summary>
    public IFrameInput? InputSource { get; set; }

    public FrameStats Stats { get; } = new();

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    public void RunFrame()
    {
        long now = Stopwatch.GetTimestamp();
        if (_frameStart != 0)
        {
            Stats.Add(Stopwatch.GetElapsedTime(_frameStart, now));
        }

        _frameStart = now;
        float seconds = _clock.NextFrameSeconds();
        // Scripts run on the run's own clock, which a pause does not stop, so a script can also end a pause.
        Script?.Apply(World.Time.FrameCount + 1, World.Time.RealTimeAsDouble, World.Input);
        InputSource?.Apply(World);
        World.Step(seconds);
        FramesRun++;
    }

    /// <summary>Whether the game asked to quit (<see cref="World.RequestQuit"/>): the host stops after the frame it ran.</summary>
    public bool QuitRequested => World.QuitRequested;

    /// <summary>Records the time of the last frame run and saves the stores; call once when the run stops.</summary>
    public void EndRun()
    {
        if (_frameStart != 0)
        {
            Stats.Add(Stopwatch.GetElapsedTime(_frameStart));
            _frameStart = 0;
        }

        World.FlushStores();
    }
}
