namespace Engine.Core;

public sealed partial class World
{
    private bool _pauseWanted;

    /// <summary>
    /// Whether this frame is a paused one. A paused frame still reads input, routes the pointer to the interface,
    /// starts newly enabled components, draws, and ends (destroys, scene loads, store flushes); but the game clocks
    /// stand still, no physics step, coroutine or tween (scaled or unscaled) advances, and only the components that
    /// run while paused (<see cref="RunWhilePausedAttribute"/>, and the interface's own widgets) get their per-frame
    /// calls. Everything else is left exactly as it was, so a resumed game goes on from the same state.
    /// </summary>
    public bool IsPaused => Time.Paused;

    /// <summary>
    /// Pauses the world from the next frame on; the frame that asks runs to its end, so pausing never leaves a
    /// frame half done. Whatever the haptics output is playing stops at once, and so do the game's sounds (the
    /// music goes on).
    /// </summary>
    public void Pause()
    {
        if (_pauseWanted)
        {
            return;
        }

        _pauseWanted = true;
        _haptics?.StopAll();
        Audio.StopEffects();
    }

    /// <summary>Resumes the world from the next frame on, from the state the pause left.</summary>
    public void Resume() => _pauseWanted = false;

    /// <summary>Whether the world is paused or will be from the next frame (what a pause toggle reads).</summary>
    public bool PauseRequested => _pauseWanted;

    // A pause or resume asked for during the last frame takes effect with the new frame, before its clock moves.
    private void ApplyPauseRequest() => Time.Paused = _pauseWanted;
}
