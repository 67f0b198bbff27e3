using System.Numerics;
using Engine.Core;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>
/// A sequence made once, emptied with Clear and built again with other figures, must play exactly as a new
/// sequence built the same way at that moment would: from its beginning, with the new shape only, its tweens
/// reading their start values afresh, and a shake in it drawing from the world's random generator as a new one
/// would have drawn at the same place in the order of draws.
/// </summary>
public sealed class SequenceClearTests
{
    private const int ReplayFrame = 40;
    private const int Frames = 120;

    /// <summary>What one play drives: a value, the picture's scale, and the frames its steps ran in.</summary>
    private sealed class Rig
    {
        public Rig(int seed)
        {
            Clock = new TweenClock(seed);
            Picture = Clock.World.CreateObject("picture").Transform;
        }

        public TweenClock Clock { get; }

        public Transform Picture { get; }

        public List<int> Steps { get; } = new();

        public Tween? Fade { get; set; }

        public Tween? Shake { get; set; }

        /// <summary>The timeline's tweens, made once: stopped in a sequence until a play builds the real one.</summary>
        public Sequence Prepare()
        {
            var seq = Clock.World.Tweens.Sequence();
            seq.Kill();
            Fade = Clock.World.Tweens.To(() => Clock.Value, v => Clock.Value = v, 1f, 0.25f);
            Shake = Picture.TweenShakeScale(0.3f, 2f, 20, drawNow: false);
            seq.Append(Fade).Append(Shake);
            return seq;
        }

        /// <summary>The timeline of one play: the fade, a step every frame, then (with a shake) the shake.</summary>
        public void Build(Sequence seq, Tween fade, Tween? shake, int steps, Action step)
        {
            seq.Append(fade);
            for (int i = 0; i < steps; i++)
            {
                seq.AppendCallback(step);
                seq.AppendInterval(TweenClock.Dt);
            }

            if (shake is not null)
            {
                seq.Append(shake);
            }
        }
    }

    public static TheoryData<int, bool, int, bool> Replays => new()
    {
        // first play's steps, whether it is killed before its end, second play's steps, whether it shakes
        { 10, false, 4, true },
        { 4, false, 10, true },
        { 30, true, 6, true },
        { 6, false, 6, false },
    };

    [Theory]
    [MemberData(nameof(Replays))]
    public void A_cleared_and_rebuilt_sequence_plays_as_a_new_one_built_at_that_moment(int firstSteps, bool killFirst,
        int secondSteps, bool secondShakes)
    {
        var reused = Trace(reuse: true, firstSteps, killFirst, secondSteps, secondShakes);
        var fresh = Trace(reuse: false, firstSteps, killFirst, secondSteps, secondShakes);

        Assert.Equal(fresh.Values, reused.Values);
        Assert.Equal(fresh.Scales, reused.Scales);
        Assert.Equal(fresh.Steps, reused.Steps);
        Assert.Equal(fresh.NextDraw, reused.NextDraw);
        if (!killFirst)
        {
            Assert.Equal(firstSteps + secondSteps, reused.Steps.Count); // nothing of the first shape plays again
        }
    }

    private static (List<float> Values, List<Vector3> Scales, List<int> Steps, uint NextDraw) Trace(bool reuse,
        int firstSteps, bool killFirst, int secondSteps, bool secondShakes)
    {
        var rig = new Rig(seed: 3);
        var c = rig.Clock;
        void Step() => rig.Steps.Add(c.Frame);

        Sequence current;
        if (reuse)
        {
            current = rig.Prepare();
            current.Clear();
            rig.Build(current, rig.Fade!, rig.Shake, firstSteps, Step);
            current.Restart();
        }
        else
        {
            current = c.World.Tweens.Sequence();
            var fade = c.World.Tweens.To(() => c.Value, v => c.Value = v, 1f, 0.25f);
            rig.Build(current, fade, rig.Picture.TweenShakeScale(0.3f, 2f, 20), firstSteps, Step);
        }

        var values = new List<float>();
        var scales = new List<Vector3>();
        for (int f = 1; f <= Frames; f++)
        {
            if (f == ReplayFrame / 2 && killFirst)
            {
                current.Kill();
            }

            if (f == ReplayFrame)
            {
                c.Value = 5f; // the second play's fade starts from where the value stands now
                if (reuse)
                {
                    current.Kill();
                    current.Clear();
                    rig.Build(current, rig.Fade!, secondShakes ? rig.Shake : null, secondSteps, Step);
                    current.Restart();
                }
                else
                {
                    current.Kill();
                    current = c.World.Tweens.Sequence();
                    var fade = c.World.Tweens.To(() => c.Value, v => c.Value = v, 1f, 0.25f);
                    rig.Build(current, fade, secondShakes ? rig.Picture.TweenShakeScale(0.3f, 2f, 20) : null, secondSteps, Step);
                }
            }

            c.Step();
            values.Add(c.Value);
            scales.Add(rig.Picture.LocalScale);
        }

        return (values, scales, rig.Steps, c.World.Random.NextUInt());
    }

    [Fact]
    public void A_shake_made_ahead_draws_nothing_until_it_plays()
    {
        var ahead = new TweenClock(seed: 5);
        ahead.World.CreateObject("picture").Transform.TweenShakeScale(0.5f, 2f, 20, drawNow: false).Kill();
        var untouched = new TweenClock(seed: 5);

        Assert.Equal(untouched.World.Random.NextUInt(), ahead.World.Random.NextUInt());
    }

    [Fact]
    public void Only_a_stopped_sequence_that_is_not_nested_is_emptied_and_the_tweens_it_lets_go_stay_still()
    {
        var c = new TweenClock();
        c.World.Log.Capture = true;
        var inner = c.World.Tweens.Sequence().AppendInterval(1f);
        var playing = c.World.Tweens.Sequence().Append(c.World.Tweens.To(() => c.Value, v => c.Value = v, 1f, 1f)).Append(inner);

        playing.Clear();
        inner.Clear();
        c.Step(30);

        Assert.Equal(2, c.World.Log.Captured.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("Sequence.Clear ignored", StringComparison.Ordinal)));
        Assert.True(playing.IsPlaying);
        Assert.True(c.Value > 0f);

        // Emptied once stopped: its tween is let go where it stands, and plays only in the sequence it joins next.
        float other = 0f;
        var fade = c.World.Tweens.To(() => other, v => other = v, 3f, 0.25f);
        var holder = c.World.Tweens.Sequence().Append(fade);
        holder.Kill();
        holder.Clear();
        c.Step(30);
        Assert.Equal(0f, other);
        Assert.Equal(0f, holder.Duration);

        var next = c.World.Tweens.Sequence().AppendInterval(0.25f).Append(fade);
        Assert.Equal(0.5f, next.Duration);
        c.Step(40);
        Assert.Equal(3f, other);
        Assert.True(next.IsComplete);
    }
}
