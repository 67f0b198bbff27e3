/*
 * Checks how the sound settings assets and the four volume keys reach the audio mix on the shipped
 * menu and level. Tests write a variable's Value and read the mix straight after, with no step
 * between, so the mix has to follow the change itself and not the next frame. Keys go through
 * Press, which does step the game. A second session opened on the first one's data folder shows
 * that a changed volume is kept.
 */
using System.Numerics;
using _Project;
using Engine.Audio;
using Engine.Input;
using Ferrowin.VariableObjects;
using Game.Tests.EndToEnd;

namespace Game.Tests.Audio;

/// <summary>The player's sound settings on the shipped menu and level: the variables, the keys, the restarts.</summary>
public sealed class SoundSettingsTests
{
    /// <summary>
    /// Holds the key for one step and lets go for another, so the game sees a whole press and a
    /// second call with the same key counts as a new one.
    /// </summary>
    private static void Press(GameSession game, Key key)
    {
        game.World.Input.SetKeys([key]);
        game.Step();
        game.World.Input.SetKeys([]);
        game.Step();
    }

    /// <summary>
    /// An asset of another type comes back as null in spite of the signature, and shows up where
    /// the result is first used.
    /// </summary>
    private static T Asset<T>(GameSession game, string path) where T : class =>
        (game.World.Assets.Load(path) as T)!;

    /// <summary>
    /// Each row gives the levels expected after one press from the starting 8 for sound and 6 for
    /// music: Minus takes the sound to 7 and leaves the music at 6.
    /// </summary>
    [Theory]
    [InlineData(Key.Minus, 7, 6)]
    [InlineData(Key.Equal, 9, 6)]
    [InlineData(Key.LeftBracket, 8, 5)]
    [InlineData(Key.RightBracket, 8, 7)]
    public void A_key_steps_a_volume_the_mix_follows_and_a_restart_keeps_it(Key key, int sound, int music)
    {
        using var first = new GameSession();
        first.Start(0);
        first.Step();
        var audio = first.World.Audio;
        Assert.Equal((SoundSettings.Gain(8), SoundSettings.Gain(6)), (audio.EffectsVolume, audio.MusicVolume));
        int clicks = audio.Played.Count(p => p.Clip == "Click");

        Press(first, key);

        Assert.Equal((SoundSettings.Gain(sound), SoundSettings.Gain(music)), (audio.EffectsVolume, audio.MusicVolume));
        // A changed sound volume answers with a click at its new loudness; the music is its own answer.
        Assert.Equal(clicks + (sound != 8 ? 1 : 0), audio.Played.Count(p => p.Clip == "Click"));

        // The first session is still open here, so the new level must have been stored by the key
        // press and not on disposal.
        using var again = new GameSession(first.DataDir);
        again.Start(2);
        again.Step();
        Assert.Equal((SoundSettings.Gain(sound), SoundSettings.Gain(music)), (again.World.Audio.EffectsVolume, again.World.Audio.MusicVolume));
    }

    [Fact]
    public void The_volumes_stop_at_their_ends_and_a_setting_out_of_range_counts_as_its_nearest_end()
    {
        using var game = new GameSession();
        game.Start(0);
        game.Step();
        var volume = Asset<IntVariable>(game, "variables/settings/SoundVolume.asset.json");
        var music = Asset<IntVariable>(game, "variables/settings/MusicVolume.asset.json");

        volume.Value = 42;
        Assert.Equal(1f, game.World.Audio.EffectsVolume);
        // 42 counts as 10 before the step is taken, so one press down lands on 9 and not on 41.
        Press(game, Key.Minus);
        Assert.Equal(9, volume.Value);

        music.Value = 0;
        Assert.Equal(0f, game.World.Audio.MusicVolume);
        Press(game, Key.LeftBracket);
        Assert.Equal(0, music.Value);
        music.Value = -3;
        Assert.Equal(0f, game.World.Audio.MusicVolume);
    }

    /// <summary>The handle at the top of a volume must leave the figure beside it readable.</summary>
    [Fact]
    public void At_ten_the_volume_handles_leave_their_figures_uncovered()
    {
        using var game = new GameSession();
        game.Start(0);
        game.Step(3);
        Asset<IntVariable>(game, "variables/settings/SoundVolume.asset.json").Value = 10;
        Asset<IntVariable>(game, "variables/settings/MusicVolume.asset.json").Value = 10;
        game.Tap(GameSession.CentreOf(game.World.Find("Settings")!));
        game.Step(60);
        foreach (string name in new[] { "Sound volume", "Music volume" })
        {
            var value = game.World.Find(name + " Value")!.GetComponent<Engine.UI.TextLabel>()!;
            Assert.Equal("10", value.Text);
            // The figure is centred in its box: its left edge from the box's middle and its measured width.
            value.RectTransform.GetWorldCorners(out var boxLow, out _, out var boxHigh, out _);
            // World units per local unit, needed because PreferredSize is measured in local units.
            // A box from 100 to 200 with a local width of 50 gives 2, so a figure 20 wide covers
            // 40 and starts at 150 - 20 = 130.
            float scale = (boxHigh.X - boxLow.X) / value.RectTransform.Rect.Width;
            float textLeft = (boxLow.X + boxHigh.X) / 2f - value.PreferredSize(0) * scale / 2f;

            var handle = game.World.Find(name + " Slider")!.Transform.Find("Handle Area")!.Find("Handle")!
                .GetComponent<Engine.UI.RectTransform>()!;
            handle.GetWorldCorners(out _, out _, out var upperRight, out _);
            Assert.True(upperRight.X < textLeft, $"{name}: the handle reaches {upperRight.X}, its figure starts at {textLeft}");
        }

        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_sound_switch_silences_everything_and_brings_it_back()
    {
        using var game = new GameSession();
        game.Start(0);
        game.Step();
        var on = Asset<BoolVariable>(game, "variables/settings/SoundOn.asset.json");
        var music = game.World.Audio.Music!;
        Assert.Equal("MenuMusic", music.Clip.Name);
        game.Step(60);
        // Proves the music can be heard before the switch is thrown; without this the zero below
        // would show nothing.
        Assert.True(game.World.Audio.GainOf(music) > 0f);

        on.Value = false;
        Assert.False(game.World.Audio.Enabled);
        Assert.Equal(0f, game.World.Audio.GainOf(music));

        on.Value = true;
        // The same music object regains its gain at once, with no step and no new track started by
        // the test.
        Assert.True(game.World.Audio.GainOf(music) > 0f);
    }
}
