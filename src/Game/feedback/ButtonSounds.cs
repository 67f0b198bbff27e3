using Engine.Core;
using Engine.UI;

namespace _Project;

/// <summary>
/// The click of every button pressed while its scene is loaded, by pointer, keys or pad, the pause view's too: it
/// hears the interface's one signal for every press, so no button needs wiring of its own.
/// </summary>
public sealed class ButtonSounds : Component
{
    public GameSound click = GameSound.Click;

    public float volume = 0.6f;

    private bool _listening;

    protected override void Start()
    {
        World.Ui.ButtonPressed += pressed;
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (_listening)
        {
            World.Ui.ButtonPressed -= pressed;
            _listening = false;
        }
    }

    private void pressed(Button button)
    {
        if (Enabled && GameSounds.Get(click) is { } clip)
        {
            World.Audio.PlayOneShot(clip, volume);
        }
    }
}
