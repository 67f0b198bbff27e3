/*
 * Pins down how variables backed by the two preference stores read, write, raise and reset. The
 * bool is kept in PlayerPrefs as 1 or -1 under an upper-cased key, while the int and the text are
 * kept in ObscuredPrefs under the name as written. Record is attached after any change a test does
 * not want listed, and the tests then compare its lines with what the store holds. The int and the
 * bool decide differently whether a write is a change, so deleting the stores directly affects
 * them differently.
 */
using Ferrowin.VariableObjects;

namespace Game.Tests.Variables;

public class PersistedVariableTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets a fixture of its
    /// own.
    /// </summary>
    private readonly VariableFixture _f = new();

    /// <summary>
    /// Both events write to one list, so a comparison checks their order as well as their number:
    /// the typed line comes first, then the untyped one. A bool prints as True in the typed line
    /// and true in the untyped one.
    /// </summary>
    private static List<string> Record<T>(Variable<T> variable)
    {
        var seen = new List<string>();
        variable.EventValueChanged += (o, n) => seen.Add($"typed {o}->{n}");
        variable.EventValueAsObjectChanged += (o, n) => seen.Add($"untyped {o}->{n}");
        return seen;
    }

    [Fact]
    public void The_bool_lives_under_the_upper_cased_name_as_one_or_minus_one()
    {
        var sound = _f.Asset<PlayerPrefsBoolVariable>("SoundOn", v => v._defaultValue = true);
        var seen = Record(sound);
        Assert.True(sound.Value);
        // Reading the default must not write it; the key appears only after the first real change.
        Assert.False(_f.World.PlayerPrefs.HasKey("PREFS_SOUNDON"));

        sound.Value = false;

        Assert.Equal("PREFS_SOUNDON", sound.Key);
        Assert.Equal(-1, _f.World.PlayerPrefs.GetInt("PREFS_SOUNDON"));
        Assert.False(_f.World.PlayerPrefs.HasKey("PREFS_SoundOn"));
        Assert.Equal(["typed True->False", "untyped true->false"], seen);

        sound.Value = true;
        Assert.Equal(1, _f.World.PlayerPrefs.GetInt("PREFS_SOUNDON"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    [InlineData(-7, false)]
    [InlineData(1, true)]
    [InlineData(5, true)]
    public void Any_stored_number_above_zero_reads_as_true(int stored, bool expected)
    {
        _f.World.PlayerPrefs.SetInt("PREFS_HAPTICS", stored);

        // The default is the opposite of the expected result, so a pass can only come from the
        // stored number and not from a fallback.
        var haptics = _f.Asset<PlayerPrefsBoolVariable>("Haptics", v => v._defaultValue = !expected);

        Assert.Equal(expected, haptics.Value);
    }

    [Fact]
    public void The_int_lives_under_the_name_as_it_is_and_Reset_sets_zero()
    {
        var coins = _f.Asset<ObscuredPrefsIntVariable>("Coins");
        var seen = Record(coins);

        coins.Add(10);
        Assert.Equal("PREFS_Coins", coins.Key);
        Assert.Equal(10, _f.World.ObscuredPrefs.GetInt("PREFS_Coins"));
        Assert.False(_f.World.ObscuredPrefs.HasKey("PREFS_COINS"));

        coins.Reset();

        // The fallback of -1 tells a stored 0 from a missing key: Reset of the int writes zero and
        // keeps the key.
        Assert.Equal(0, _f.World.ObscuredPrefs.GetInt("PREFS_Coins", -1));
        Assert.True(_f.World.ObscuredPrefs.HasKey("PREFS_Coins"));
        Assert.Equal(["typed 0->10", "untyped 0->10", "typed 10->0", "untyped 10->0"], seen);
    }

    [Fact]
    public void A_missing_int_reads_as_its_default_and_Reset_ignores_the_default()
    {
        var lives = _f.Asset<ObscuredPrefsIntVariable>("Lives", v => v._defaultValue = 3);
        var seen = Record(lives);
        Assert.Equal(3, lives.Value);

        // Nothing is stored yet, so the old value in the raised pair is the default, 3, and the
        // new one is 0 rather than 3 again.
        lives.Reset();

        Assert.Equal(0, lives.Value);
        Assert.Equal(["typed 3->0", "untyped 3->0"], seen);
    }

    [Fact]
    public void The_text_lives_under_the_name_as_it_is_reads_its_default_until_set_and_survives_enabling()
    {
        var nickname = _f.Asset<ObscuredPrefsStringVariable>("Nickname", v =>
        {
            v._defaultValue = "Rookie";
            v._resetToDefaultValue = true;
        });
        var seen = Record(nickname);
        Assert.Equal("Rookie", nickname.Value);

        nickname.Value = "Rookie"; // what it reads already: nothing stored, nothing raised
        Assert.False(_f.World.ObscuredPrefs.HasKey("PREFS_Nickname"));
        Assert.Empty(seen);

        nickname.Value = "Paint Rocket";
        Assert.Equal("PREFS_Nickname", nickname.Key);
        Assert.Equal("Paint Rocket", _f.World.ObscuredPrefs.GetString("PREFS_Nickname"));
        Assert.False(_f.World.ObscuredPrefs.HasKey("PREFS_NICKNAME"));

        nickname.Value = null; // the store keeps no null: an empty name, not the default again
        Assert.Equal(string.Empty, nickname.Value);

        // The asset has _resetToDefaultValue set, so this shows that the flag does not bring
        // "Rookie" back over the stored empty text.
        _f.World.EnableAsset(nickname);
        Assert.Equal(string.Empty, nickname.Value);
        Assert.Equal(["typed Rookie->Paint Rocket", "untyped \"Rookie\"->\"Paint Rocket\"", "typed Paint Rocket->", "untyped \"Paint Rocket\"->\"\""], seen);
    }

    [Fact]
    public void Enabling_loads_what_is_stored_raises_nothing_and_never_resets()
    {
        _f.World.PlayerPrefs.SetInt("PREFS_MUSIC", -1);
        _f.World.ObscuredPrefs.SetInt("PREFS_Gems", 42);
        // Built by hand so that Record can listen before the asset is enabled; an event raised
        // during enabling would then be caught. The bool starts with _value true against a stored
        // -1, which makes the load visible.
        var music = new PlayerPrefsBoolVariable { Name = "Music", _defaultValue = true, _value = true, _resetToDefaultValue = true };
        var gems = new ObscuredPrefsIntVariable { Name = "Gems", _defaultValue = 5, _resetToDefaultValue = true };
        var seen = Record(music);
        var seenGems = Record(gems);

        _f.World.EnableAsset(music);
        _f.World.EnableAsset(gems);

        // The field is read here instead of Value, because Value could give the right answer from
        // the store even if enabling had loaded nothing.
        Assert.False(music._value);
        Assert.Equal(42, gems._value);
        Assert.Equal(42, gems.Value);
        Assert.Empty(seen);
        Assert.Empty(seenGems);
    }

    [Fact]
    public void Reset_of_the_bool_forgets_the_key_silently()
    {
        var sound = _f.Asset<PlayerPrefsBoolVariable>("SoundOn", v => v._defaultValue = true);
        // Stores a key for Reset to delete, and does so before Record is attached so that this
        // change is not counted.
        sound.Value = false;
        var seen = Record(sound);

        sound.Reset();

        Assert.Empty(seen);
        Assert.False(_f.World.PlayerPrefs.HasKey("PREFS_SOUNDON"));
        Assert.True(sound.Value);

        // The cache follows the reset, so switching off again is a real change.
        sound.Value = false;
        // One change gives two lines, typed and untyped.
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void The_int_compares_against_the_store_and_the_bool_against_its_cache()
    {
        var coins = _f.Asset<ObscuredPrefsIntVariable>("Coins");
        var sound = _f.Asset<PlayerPrefsBoolVariable>("SoundOn", v => v._defaultValue = true);
        coins.Value = 5;
        sound.Value = false;
        var seenCoins = Record(coins);
        var seenSound = Record(sound);

        // Everything deleted behind the variables' backs (a "delete all data" button).
        _f.World.ObscuredPrefs.DeleteAll();
        _f.World.PlayerPrefs.DeleteAll();

        // The emptied store reads as 0, so writing 5 again is a change: it raises 0->5 and stores
        // the number once more.
        coins.Value = 5;
        // The cache still holds false, so this write counts as no change: nothing is raised or
        // stored. Value then finds no key and gives the default, true.
        sound.Value = false;

        Assert.Equal(["typed 0->5", "untyped 0->5"], seenCoins);
        Assert.Equal(5, _f.World.ObscuredPrefs.GetInt("PREFS_Coins"));
        Assert.Empty(seenSound);
        Assert.True(sound.Value);
    }

    [Fact]
    public void A_renamed_asset_uses_the_key_of_its_new_name()
    {
        var flag = _f.Asset<PlayerPrefsBoolVariable>("Vibration");
        Assert.Equal("PREFS_VIBRATION", flag.Key);

        flag.Name = "Shake";

        // The key follows the current name and is not fixed when the asset is enabled.
        Assert.Equal("PREFS_SHAKE", flag.Key);
    }

    [Fact]
    public void Persisted_variables_work_in_conditions()
    {
        var coins = _f.Asset<ObscuredPrefsIntVariable>("Coins");
        var rich = Conditions.Compare<BoolReference>(coins, BoolReferenceBase.Comparator.IsGreaterEquals, 100);
        var raised = new List<(bool, bool)>();
        rich.EventValueChanged += (o, n) => raised.Add((o, n));
        // Reading first settles the condition at false, since 0 is below 100. Adding 150 then
        // turns it true, and the list must hold that single switch.
        _ = rich.Value;

        coins.Add(150);

        Assert.Equal([(false, true)], raised);
    }
}
