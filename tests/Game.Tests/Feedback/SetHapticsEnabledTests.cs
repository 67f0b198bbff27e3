/*
 * Checks that a SetHapticsEnabled behaviour carries a BoolVariable setting over to the world's
 * haptics switch, and when it plays a Success preset. A test makes the setting asset, binds a
 * behaviour to it, then steps a frame or changes the value and reads the switch and the list of
 * played presets. The world is an instance field, and xUnit creates a new instance per test, so
 * played presets do not leak between tests.
 */
using _Project;
using Engine.Core;
using Engine.Haptics;
using Ferrowin.VariableObjects;

namespace Game.Tests.Feedback;

public sealed class SetHapticsEnabledTests
{
    private readonly World _world = GameWorld.Create(new WorldOptions { RethrowExceptions = true });

    /// <summary>
    /// A lazy query: each read walks the played list again, so it includes presets added since the
    /// last look.
    /// </summary>
    private IEnumerable<HapticPreset> Felt => _world.Haptics.Played.Select(p => p.Preset);

    private BoolVariable Setting(bool value)
    {
        var setting = new BoolVariable { Name = "HapticsOn" };
        setting._defaultValue = value;
        _world.EnableAsset(setting);
        return setting;
    }

    private SetHapticsEnabled Bind(BoolVariable setting, bool updateOnEnable = true)
    {
        // The lifecycle is held back until WakeTree, so the behaviour already has its reference
        // and flag when it is first enabled.
        var go = _world.CreateObject("Settings", null, deferLifecycle: true);
        var behaviour = go.AddComponent<SetHapticsEnabled>();
        behaviour._reference = new BoolReference(setting);
        behaviour._updateOnEnable = updateOnEnable;
        _world.WakeTree(go);
        return behaviour;
    }

    [Fact]
    public void Switching_on_plays_one_success_and_switching_off_plays_nothing()
    {
        var setting = Setting(false);
        Bind(setting);
        _world.Step(1f / 60f);
        Assert.False(_world.Haptics.Enabled);

        setting.Value = true;
        Assert.True(_world.Haptics.Enabled);
        setting.Value = false;

        Assert.False(_world.Haptics.Enabled);
        Assert.Equal([HapticPreset.Success], Felt);
    }

    [Fact]
    public void Enabling_while_on_confirms_with_one_success_and_the_start_sync_plays_nothing()
    {
        var setting = Setting(true);
        var behaviour = Bind(setting);
        _world.Step(1f / 60f);
        // This one Success comes from enabling; the frame just stepped added none.
        Assert.Equal([HapticPreset.Success], Felt);

        behaviour.Enabled = false;
        behaviour.Enabled = true;

        Assert.Equal([HapticPreset.Success, HapticPreset.Success], Felt);
    }

    [Fact]
    public void Without_the_enable_report_the_first_frame_still_mirrors_the_setting_silently()
    {
        _world.Haptics.Enabled = false;
        var setting = Setting(true);
        Bind(setting, updateOnEnable: false);
        // Still off after waking, which shows that the change below comes from the first frame.
        Assert.False(_world.Haptics.Enabled);

        _world.Step(1f / 60f);

        Assert.True(_world.Haptics.Enabled);
        Assert.Empty(_world.Haptics.Played);
    }
}
