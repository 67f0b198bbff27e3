namespace Engine.Haptics;

/// <summary>
/// The device that makes a pattern felt. The engine has none of its own; the window host installs one (on the
/// desktop a short synthesised sound per pattern). Called on the main thread, inside the play request.
/// </summary>
public interface IHapticOutput
{
    /// <param name="shape">The pattern, never one that is not felt.</param>
    /// <param name="intensity">0..1, the player's and entry's intensity together.</param>
    void Play(HapticShape shape, float intensity);

    /// <summary>Cuts short whatever is still playing (the game was paused).</summary>
    void Stop();
}
