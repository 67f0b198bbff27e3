/*
 * Checks haptics through direct Play calls, through a FeedbackPlayer with HapticFeedback entries,
 * and through the shape and recorder types on their own. Both ways of playing end in the world's
 * Haptics, which keeps accepted patterns in Played and passes them to the Output if one is set.
 * Tests compare Played with the probe's Felt list, because the two part ways when the output
 * fails.
 */
using Engine.Core;
using Engine.Haptics;

namespace Engine.Tests.Haptics;

public sealed class HapticsSystemTests
{
    /// <summary>
    /// xUnit builds a new instance per test case, so the frame count, record and log start from
    /// nothing each time; the frame and time expected below depend on that.
    /// </summary>
    private readonly World _world = new(new WorldOptions { RethrowExceptions = true });

    private sealed class OutputProbe : IHapticOutput
    {
        public List<(HapticPreset Preset, float Intensity)> Felt { get; } = new();

        public bool Throws { get; set; }

        public void Play(HapticShape shape, float intensity)
        {
            // Throwing comes before the entry is added, so a failed call leaves no trace in Felt.
            if (Throws)
            {
                throw new InvalidOperationException("the device went away");
            }

            Felt.Add((shape.Preset, intensity));
        }

        public int Stops { get; private set; }

        public void Stop() => Stops++;
    }

    /// <summary>
    /// The player's own list is left empty, so it falls back to the entries on its object, which is
    /// how this one is found.
    /// </summary>
    private (FeedbackPlayer Player, HapticFeedback Entry) MakePlayer()
    {
        var go = _world.CreateObject("haptics");
        var player = go.AddComponent<FeedbackPlayer>();
        var entry = go.AddComponent<HapticFeedback>();
        return (player, entry);
    }

    [Fact]
    public void A_played_pattern_is_recorded_with_its_frame_time_and_intensity_and_reaches_the_output()
    {
        var output = new OutputProbe();
        _world.Haptics.Output = output;
        _world.Step(0.25f);
        _world.Step(0.25f);

        Assert.True(_world.Haptics.Play(HapticPreset.HeavyImpact, 2f));

        var played = Assert.Single(_world.Haptics.Played);
        // Two steps of 0.25 s put the play at frame 2 and time 0.5, and the requested intensity of
        // 2 is cut to 1.
        Assert.Equal((2, 0.5, HapticPreset.HeavyImpact, 1f), (played.Frame, played.Time, played.Preset, played.Intensity));
        Assert.Equal(HapticShape.Of(HapticPreset.HeavyImpact)!.Duration, played.Duration);
        Assert.Equal([(HapticPreset.HeavyImpact, 1f)], output.Felt);
    }

    [Fact]
    public void While_the_switch_is_off_no_pattern_is_played_whichever_way_it_is_asked()
    {
        var output = new OutputProbe();
        _world.Haptics.Output = output;
        var (player, entry) = MakePlayer();
        entry.Preset = HapticPreset.Success;
        _world.Haptics.Enabled = false;

        Assert.False(_world.Haptics.Play(HapticPreset.Selection));
        player.PlayFeedbacks();

        // The player still counts the play; it is the haptics system that refuses the pattern, so
        // neither the record nor the output sees it.
        Assert.Equal(1, player.PlayCount);
        Assert.Empty(_world.Haptics.Played);
        Assert.Empty(output.Felt);
    }

    [Theory]
    [InlineData(HapticPreset.None, 1f)]
    [InlineData(HapticPreset.Selection, 0f)]
    [InlineData(HapticPreset.Selection, float.NaN)]
    [InlineData((HapticPreset)42, 1f)]
    public void Nothing_is_felt_for_no_pattern_no_strength_or_a_number_that_is_no_pattern(HapticPreset preset, float intensity)
    {
        _world.Log.Capture = true;

        Assert.False(_world.Haptics.Play(preset, intensity));
        // The same call is made twice to show that a warning is not repeated for the same unknown
        // number.
        Assert.False(_world.Haptics.Play(preset, intensity));

        Assert.Empty(_world.Haptics.Played);
        // Of the presets given here, 42 has no shape and earns the warning. The others are known
        // presets that come to nothing because of None, zero strength or NaN, and they stay
        // silent.
        int expectedWarnings = HapticShape.Of(preset) is null ? 1 : 0;
        Assert.Equal(expectedWarnings, _world.Log.Captured.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void The_player_plays_its_entries_in_list_order_each_with_the_pattern_set_just_before()
    {
        var go = _world.CreateObject("haptics");
        var player = go.AddComponent<FeedbackPlayer>();
        var first = go.AddComponent<HapticFeedback>();
        var skipped = go.AddComponent<HapticFeedback>();
        var second = go.AddComponent<HapticFeedback>();
        // The list runs against the order in which the components were added, so the result shows
        // that the list decides.
        player._feedbacks = [second, skipped, first];
        player.Intensity = 0.5f;
        first.Intensity = 0.5f;
        skipped.Active = false;
        second.Preset = HapticPreset.RigidImpact;

        first.Preset = HapticPreset.Warning;
        player.PlayFeedbacks();
        first.Preset = HapticPreset.Failure;
        player.PlayFeedbacks();

        // The player's and the entry's intensities multiply: 0.5 * 0.5 = 0.25 for first, while
        // second keeps its default and comes out at 0.5. The preset is read at each play, hence
        // Warning and then Failure.
        Assert.Equal(
            [(HapticPreset.RigidImpact, 0.5f), (HapticPreset.Warning, 0.25f), (HapticPreset.RigidImpact, 0.5f), (HapticPreset.Failure, 0.25f)],
            _world.Haptics.Played.Select(p => (p.Preset, p.Intensity)));
    }

    [Fact]
    public void With_an_empty_list_the_player_plays_the_entries_on_its_own_object()
    {
        var (player, entry) = MakePlayer();
        entry.Preset = HapticPreset.SoftImpact;
        // An entry on another object, to show that the fallback looks no further than the player's
        // own.
        _world.CreateObject("elsewhere").AddComponent<HapticFeedback>();

        player.PlayFeedbacks();

        Assert.Equal([HapticPreset.SoftImpact], _world.Haptics.Played.Select(p => p.Preset));
    }

    [Fact]
    public void A_failing_output_is_reported_once_and_the_game_plays_on_without_feel()
    {
        var output = new OutputProbe { Throws = true };
        _world.Haptics.Output = output;
        _world.Log.Capture = true;

        // Play still returns true when the output throws, since the pattern was accepted and
        // recorded.
        Assert.True(_world.Haptics.Play(HapticPreset.Success));
        // The output would work again from here, but Felt stays empty below: after one failure it
        // is not called again, which also keeps the error to a single report.
        output.Throws = false;
        Assert.True(_world.Haptics.Play(HapticPreset.Success));

        Assert.Equal(2, _world.Haptics.Played.Count);
        Assert.Empty(output.Felt);
        Assert.Single(_world.Log.Captured, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_record_keeps_the_latest_patterns_and_counts_every_one()
    {
        // Five records into three places push out frames 1 and 2. Indices run from the oldest one
        // kept, so 0 to 2 are valid and 3 throws, although the total still counts all five.
        var recorder = new HapticRecorder(capacity: 3);
        for (int frame = 1; frame <= 5; frame++)
        {
            recorder.Record(new PlayedHaptic(frame, frame, HapticPreset.Selection, 1f, 0.01f));
        }

        Assert.Equal([3, 4, 5], recorder.Select(p => p.Frame));
        Assert.Equal(5, recorder.TotalRecorded);
        Assert.Throws<ArgumentOutOfRangeException>(() => recorder[3]);
    }

    [Fact]
    public void Impacts_grow_in_length_and_strength_from_light_to_heavy()
    {
        var light = HapticShape.Of(HapticPreset.LightImpact)!;
        var medium = HapticShape.Of(HapticPreset.MediumImpact)!;
        var heavy = HapticShape.Of(HapticPreset.HeavyImpact)!;

        Assert.True(light.Duration < medium.Duration && medium.Duration < heavy.Duration);
        Assert.True(light.PeakAmplitude < medium.PeakAmplitude && medium.PeakAmplitude < heavy.PeakAmplitude);
        Assert.Equal(2, HapticShape.Of(HapticPreset.Success)!.Pulses.Length);
        Assert.Equal(3, HapticShape.Of(HapticPreset.Failure)!.Pulses.Length);
        // None does have a shape, one that is not felt, whereas an unknown number gives null.
        Assert.False(HapticShape.Of(HapticPreset.None)!.IsFelt);
    }
}
