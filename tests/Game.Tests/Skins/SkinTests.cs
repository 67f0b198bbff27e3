/*
 * Checks what buying, force-unlocking, resetting, selecting and previewing do to the balance, the
 * unlock state and the stored records. Each test builds its own fixture, whose list holds Free at
 * index 0, Red at 1 and Gift at 2. Where events matter, Record is called just before the steps
 * under test, since it hears nothing of earlier changes; its list then shows both what was raised
 * and in which order. The obscured store is read by key as well, because a value held in memory
 * alone would not show that a record was written.
 */
using Engine.Core;

namespace Game.Tests.Skins;

/// <summary>Buying, selecting and previewing skins, and what the obscured store keeps of them.</summary>
public sealed class SkinTests
{
    [Theory]
    [InlineData(100, true, 0)] // exactly the price
    [InlineData(250, true, 150)]
    [InlineData(99, false, 99)] // one short: nothing happens
    public void Buying_pays_the_price_from_the_balance_and_writes_the_record(int balance, bool bought, int left)
    {
        var f = new SkinFixture(balance);
        var seen = f.Record(f.Red);

        Assert.Equal(bought, f.Red.Unlock());

        Assert.Equal(left, f.Coins.Value);
        Assert.Equal(bought, f.Red.IsUnlocked);
        Assert.Equal(bought, f.World.ObscuredPrefs.HasKey("SKIN_Red_UNLOCKED"));
        // The payment is raised before the unlock: 250 coins give "coins 250->150" and then "Red
        // False->True". A refused purchase raises neither.
        Assert.Equal(bought ? [$"coins {balance}->{left}", "Red False->True"] : [], seen);

        // Buying does not select: the screen does that.
        Assert.Same(f.Free, f.Selected.Value);
    }

    [Fact]
    public void A_bought_skin_is_not_charged_again_and_a_free_one_leaves_the_balance()
    {
        var f = new SkinFixture(300);
        Assert.True(f.Red.Unlock());
        // Recording starts after the first purchase, so a coin entry here could only come from a
        // second charge or from Gift, whose price of 0 must raise no balance change.
        var seen = f.Record(f.Red, f.Gift);

        Assert.False(f.Red.Unlock());
        Assert.True(f.Gift.Unlock());

        Assert.Equal(200, f.Coins.Value);
        Assert.Equal(["Gift False->True"], seen);
    }

    [Fact]
    public void ForceUnlock_is_silent_and_ResetLocked_raises_only_when_it_locks_something()
    {
        var f = new SkinFixture();
        var seen = f.Record(f.Free, f.Red, f.Gift);

        f.Gift.ForceUnlock();
        f.Red.ResetLocked(); // locked already
        f.Free.ResetLocked(); // owned by default: the record goes, the default stays
        f.Gift.ResetLocked();

        // Gift's ForceUnlock left no entry, yet its reset did. Free raises True->False although it
        // still reads as unlocked below, so a listener cannot take the event's new value for the
        // state of a skin unlocked by default.
        Assert.Equal(["Free True->False", "Gift True->False"], seen);
        Assert.True(f.Free.IsUnlocked);
        Assert.False(f.Gift.IsUnlocked);
        Assert.False(f.World.ObscuredPrefs.HasKey("SKIN_Gift_UNLOCKED"));
        Assert.Equal(0, f.Coins.Value);
    }

    [Fact]
    public void Selecting_stores_the_index_and_the_same_skin_again_writes_nothing()
    {
        var f = new SkinFixture(100);
        Assert.Same(f.Free, f.Selected.Value); // fresh install: the first skin
        Assert.False(f.Red.Select()); // locked
        Assert.False(f.World.ObscuredPrefs.HasKey("PREFS_SKINSelectedSkin"));

        f.Red.Unlock();
        var seen = f.Record();
        Assert.True(f.Red.Select());
        Assert.Equal(1, f.World.ObscuredPrefs.GetInt("PREFS_SKINSelectedSkin"));

        // Flush clears the dirty flag left by the earlier writes, so a dirty store after the
        // second Select could only mean a new write.
        f.World.ObscuredPrefs.Flush();
        Assert.False(f.World.ObscuredPrefs.IsDirty);
        Assert.True(f.Red.Select());
        Assert.False(f.World.ObscuredPrefs.IsDirty); // nothing was written
        Assert.Equal(["selected Free->Red"], seen);

        // The choice outlives the unlock: a later reset does not change the car driven.
        f.Red.ResetLocked();
        Assert.Same(f.Red, f.Selected.Value);
    }

    [Fact]
    public void A_stored_index_past_the_list_reads_as_the_first_skin_until_the_next_selection_repairs_it()
    {
        var f = new SkinFixture();
        // Written straight into the store, since Select could not produce it: the list ends at
        // index 2.
        f.World.ObscuredPrefs.SetInt("PREFS_SKINSelectedSkin", 7);
        var seen = f.Record();

        Assert.Same(f.Free, f.Selected.Value);
        // The second read is there for the count below: one warning after two reads shows that the
        // bad index is not reported on each read.
        Assert.Same(f.Free, f.Selected.Value);
        Assert.Single(f.World.Log.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains("index 7"));

        // Choosing the skin it already falls back to still writes a good record, and raises nothing.
        Assert.True(f.Free.Select());
        Assert.Equal(0, f.World.ObscuredPrefs.GetInt("PREFS_SKINSelectedSkin"));
        Assert.Empty(seen);
    }

    [Fact]
    public void A_skin_outside_the_list_is_refused_with_an_error()
    {
        var f = new SkinFixture();
        // MakeSkin points the skin at the selection variable but does not add it to that
        // variable's list, so Select gets as far as the variable and fails there.
        var stray = f.MakeSkin("Stray", 0, unlockedByDefault: true);

        // The result tells whether the skin was unlocked, not whether the choice was stored; the
        // unchanged selection and the missing key below show the difference.
        Assert.True(stray.Select()); // unlocked; the variable refuses it

        Assert.Same(f.Free, f.Selected.Value);
        Assert.False(f.World.ObscuredPrefs.HasKey("PREFS_SKINSelectedSkin"));
        Assert.Contains(f.World.Log.Captured, e => e.Level == LogLevel.Error
            && e.Message == "Skin Stray (Skin) not found in SelectedSkin (SkinVariable)");
    }

    [Fact]
    public void A_skin_without_a_price_logs_one_error_and_cannot_be_bought()
    {
        var f = new SkinFixture(500);
        var broken = f.MakeSkin("Broken", 0, withPrice: false);

        // Two attempts and a single error below show that the missing price is reported once per
        // skin, not once per attempt.
        Assert.False(broken.Unlock());
        Assert.False(broken.Unlock());

        Assert.False(broken.IsUnlocked);
        Assert.Equal(500, f.Coins.Value);
        Assert.Single(f.World.Log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("Broken") && e.Message.Contains("_purchaseCurrency"));
    }

    [Fact]
    public void Preview_shows_any_skin_owned_or_not()
    {
        var f = new SkinFixture();

        f.Red.Preview();

        Assert.Same(f.Red, f.Preview.Value);
        Assert.Same(f.Free, f.Selected.Value);
    }
}
