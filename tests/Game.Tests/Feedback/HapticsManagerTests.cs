/*
 * Checks the path of a haptic request: a HapticEvent asset is invoked, HapticsManager hears it,
 * and a FeedbackPlayer plays its haptic entry with the requested pattern. MakeLevelHaptics wires
 * these on one object and wakes it, but the manager listens only from its first frame, so tests
 * step the world before expecting a play. Results are read at two points: PlayCount for the player
 * and the world's Played list for what was felt. The last test builds the same wiring from scene
 * data instead of code.
 */
using _Project;
using _Common.Feedbacks.Haptics;
using Engine.Core;
using Engine.Data;
using Engine.Haptics;
using Game.Tests.Desktop;
using Game.Tests.Variables;

namespace Game.Tests.Feedback;

public sealed class HapticsManagerTests
{
    private readonly World _world = GameWorld.Create(new WorldOptions { RethrowExceptions = true });

    /// <summary>
    /// Captured is what the tests read, both to find errors and to show that there were none.
    /// </summary>
    public HapticsManagerTests() => _world.Log.Capture = true;

    /// <summary>
    /// Evaluated on each enumeration, so it reflects the plays recorded up to the moment it is
    /// read.
    /// </summary>
    private IEnumerable<HapticPreset> Felt => _world.Haptics.Played.Select(p => p.Preset);

    /// <summary>The scene wiring of a level: one object with the feedback player, its haptic entry and the manager.</summary>
    private (HapticEvent Request, HapticsManager Manager, FeedbackPlayer Player) MakeLevelHaptics()
    {
        var request = _world.CreateAsset<HapticEvent>("PlayHaptic");
        // Deferred so that the manager's three references are in place before it wakes.
        var go = _world.CreateObject("Haptics", null, deferLifecycle: true);
        var player = go.AddComponent<FeedbackPlayer>();
        var entry = go.AddComponent<HapticFeedback>();
        var manager = go.AddComponent<HapticsManager>();
        manager._feedbacks = player;
        manager._hapticsFeedback = entry;
        manager._playHapticEvent = request;
        _world.WakeTree(go);
        return (request, manager, player);
    }

    [Fact]
    public void A_request_nobody_listens_to_is_lost_without_failing()
    {
        var (request, _, player) = MakeLevelHaptics();

        request.Invoke(HapticType.HeavyImpact);     // before the manager's first frame

        Assert.Equal(0, player.PlayCount);
        Assert.Empty(_world.Haptics.Played);
        Assert.Empty(_world.Log.Captured);
    }

    [Fact]
    public void Two_requests_in_one_frame_are_two_plays_each_with_its_own_pattern()
    {
        var (request, _, player) = MakeLevelHaptics();
        _world.Step(1f / 60f);

        request.Invoke(HapticType.Selection);
        request.Invoke(HapticType.HeavyImpact);

        // No step runs between the requests and this check, so each Invoke must play at once;
        // queued until the next frame, the second could overwrite the pattern of the first.
        Assert.Equal(2, player.PlayCount);
        Assert.Equal([HapticPreset.Selection, HapticPreset.HeavyImpact], Felt);
        // The event keeps the type of its latest request.
        Assert.Equal(HapticType.HeavyImpact, request._type);
    }

    [Fact]
    public void While_haptics_are_off_requests_still_play_the_player_but_nothing_is_felt()
    {
        var (request, _, player) = MakeLevelHaptics();
        _world.Step(1f / 60f);
        // Switching haptics off stops the output, not the request, so PlayCount still rises while
        // Played stays empty.
        _world.Haptics.Enabled = false;

        request.Invoke(HapticType.Success);
        request.Invoke(HapticType.Failure);

        Assert.Equal(2, player.PlayCount);
        Assert.Empty(_world.Haptics.Played);
    }

    [Fact]
    public void A_destroyed_manager_stops_listening()
    {
        var (request, manager, player) = MakeLevelHaptics();
        _world.Step(1f / 60f);
        // Counted after the first step so that the manager's handler is included; the check below
        // is relative and does not depend on other handlers.
        int handlers = VariableFixture.HandlerCount(request, nameof(EventObject.Event));

        _world.Destroy(manager.GameObject);
        // The step lets the destruction finish before the request is sent.
        _world.Step(1f / 60f);
        request.Invoke(HapticType.Selection);

        Assert.Equal(handlers - 1, VariableFixture.HandlerCount(request, nameof(EventObject.Event)));
        Assert.Equal(0, player.PlayCount);
        Assert.Empty(_world.Haptics.Played);
    }

    [Fact]
    public void A_manager_missing_its_player_is_reported_once_and_requests_play_nothing()
    {
        var (request, manager, _) = MakeLevelHaptics();
        // Cleared after waking but before the first frame; the step and both requests together may
        // log only one error.
        manager._feedbacks = null;
        _world.Step(1f / 60f);

        request.Invoke(HapticType.Selection);
        request.Invoke(HapticType.Selection);

        Assert.Equal(["scene 'Untitled': HapticsManager on 'Haptics': _feedbacks is not set; haptic requests are not played"],
            _world.Log.Captured.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        Assert.Empty(_world.Haptics.Played);
    }

    [Fact]
    public void A_level_wires_its_haptics_in_scene_data()
    {
        using var content = new TempFolder();
        File.WriteAllText(content.File("PlayHaptic.asset.json"), """{ "type": "HapticEvent" }""");
        Directory.CreateDirectory(content.File("scenes"));
        // A reference such as "#haptics:HapticFeedback" names an object by its id and then the
        // component on it, while the event is referenced by its asset path.
        File.WriteAllText(content.File("scenes/Level1.scene.json"), """
            { "objects": [ { "id": "haptics", "name": "Haptics", "components": [
                { "type": "FeedbackPlayer", "fields": { "_feedbacks": ["#haptics:HapticFeedback"], "_intensity": 0.8 } },
                { "type": "HapticFeedback", "fields": { "_preset": "None" } },
                { "type": "HapticsManager", "fields": {
                    "_feedbacks": "#haptics:FeedbackPlayer",
                    "_hapticsFeedback": "#haptics:HapticFeedback",
                    "_playHapticEvent": "PlayHaptic.asset.json" } } ] } ] }
            """);
        // Content has to be set before the scene loads, since both the scene and the event asset
        // are read from it.
        _world.Assets.Content = new ContentStore(content.Path);
        _world.Scenes.SetBuildOrder(["Level1"]);
        _world.Scenes.LoadScene(0);
        _world.Step(1f / 60f);
        _world.Step(1f / 60f);

        // Loading by the path used in the scene must give the same instance the manager listens
        // to, or the request would reach nobody.
        _world.Assets.Load<HapticEvent>("PlayHaptic.asset.json")!.Invoke(HapticType.MediumImpact);

        Assert.Empty(_world.Log.Captured);
        var played = Assert.Single(_world.Haptics.Played);
        // The pattern comes from the request, replacing the entry's None, and the intensity 0.8
        // comes from the player's field.
        Assert.Equal((HapticPreset.MediumImpact, 0.8f), (played.Preset, played.Intensity));
    }
}
