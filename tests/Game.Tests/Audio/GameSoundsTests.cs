/*
 * Checks the samples of each GameSound clip for range, loudness and clean ends or loop seams, and
 * checks how GameSounds.Get answers an undefined value and a repeated request.
 */
using _Project;

namespace Game.Tests.Audio;

public sealed class GameSoundsTests
{
    /// <summary>
    /// Taken from the enum, so a new sound becomes a test case by itself; if it loops, it must also
    /// join the list in the loop check below.
    /// </summary>
    public static TheoryData<GameSound> Sounds => new(Enum.GetValues<GameSound>());

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Every_sound_is_made_within_full_scale_and_every_loop_comes_round_without_a_seam(GameSound sound)
    {
        var clip = GameSounds.Get(sound)!;
        var s = clip.Samples;

        Assert.Equal(sound.ToString(), clip.Name);
        Assert.Equal(sound is GameSound.Engine or GameSound.Tyres or GameSound.Paint or GameSound.MenuMusic or GameSound.PlayMusic, clip.Loops);
        float peak = 0f;
        // One step for each pair of neighbouring samples, so a clip needs at least one sample.
        var steps = new float[s.Length - 1];
        for (int i = 0; i < s.Length; i++)
        {
            Assert.InRange(s[i], -1f, 1f);
            peak = Math.Max(peak, Math.Abs(s[i]));
            if (i > 0)
            {
                steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
            }
        }

        Assert.True(peak > 0.5f, $"{sound} peaks at {peak}");
        // Sorted so that an index acts as a percentile: of 20,000 steps, the one near 19,980 is
        // the limit, and a few rare jumps cannot raise it.
        Array.Sort(steps);
        if (clip.Loops)
        {
            // The step from the last sample to the first is one the clip takes anywhere else.
            float seam = Math.Abs(s[0] - s[^1]);
            Assert.True(seam <= steps[(int)(steps.Length * 0.999)], $"{sound}: a seam of {seam}, beside {steps[(int)(steps.Length * 0.999)]}");
        }
        else
        {
            // A one-shot starts and ends in silence, so it never clicks on or off.
            Assert.True(Math.Abs(s[0]) < 0.05f && Math.Abs(s[^1]) < 0.05f, $"{sound} starts at {s[0]} and ends at {s[^1]}");
        }
    }

    [Fact]
    public void A_number_that_is_no_sound_gives_none()
    {
        Assert.Null(GameSounds.Get((GameSound)99));
        // Asking twice must give the same instance, not an equal copy.
        Assert.Same(GameSounds.Get(GameSound.Click), GameSounds.Get(GameSound.Click));
    }
}
