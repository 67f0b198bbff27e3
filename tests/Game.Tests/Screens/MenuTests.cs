/*
 * Stores progress in the preferences, opens the menu through ScreensFixture and checks its
 * buttons, then clicks some to see which scene loads. The key maxLevel counts the levels passed,
 * so button i is done when i is below it, next when equal and locked when above. Buttons and the
 * stars keys count from 0 while level build indices count from 1, so button i loads scene i + 1,
 * up to the last scene. AssertLocked, AssertNext and AssertDone hold the look of the three states,
 * and progress must be stored before StartMenu to show.
 */
namespace Game.Tests.Screens;

/// <summary>The level select menu: one button per level, locked, next or done as the stored progress says.</summary>
public sealed class MenuTests
{
    private readonly ScreensFixture _f = new(levelCount: 4);

    [Fact]
    public void A_fresh_install_creates_the_keys_and_offers_only_level_1()
    {
        var menu = _f.StartMenu();
        var prefs = _f.World.PlayerPrefs;

        Assert.True(prefs.HasKey("maxLevel"));
        // Reading with -1 as the fallback proves that a 0 was really written, as a missing key
        // would give -1.
        Assert.Equal(0, prefs.GetInt("maxLevel", -1));
        for (int i = 0; i < 4; i++)
        {
            Assert.True(prefs.HasKey($"stars{i}"), $"stars{i}");
            Assert.Equal(0, prefs.GetInt($"stars{i}", -1));
        }

        Assert.Equal(4, menu.ButtonCount);
        AssertNext(menu, 0, stars: 0);
        for (int i = 1; i < 4; i++)
        {
            AssertLocked(menu, i);
        }

        Assert.Empty(_f.ScreenErrors);
    }

    [Fact]
    public void Passing_level_1_makes_level_2_the_next_and_shows_level_1_with_its_stars()
    {
        var prefs = _f.World.PlayerPrefs;
        // One level passed: button 0 is done, button 1 equals the count and is next, and buttons 2
        // and 3 lie above it.
        prefs.SetInt("maxLevel", 1);
        prefs.SetInt("stars0", 2);

        var menu = _f.StartMenu();

        AssertDone(menu, 0, stars: 2);
        AssertNext(menu, 1, stars: 0);
        AssertLocked(menu, 2);
        AssertLocked(menu, 3);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(9)]
    public void With_every_level_passed_all_are_playable_and_none_is_next(int maxLevel)
    {
        // 4 equals the number of levels and 9 exceeds it; either way no button index reaches
        // maxLevel, so none is next or locked.
        _f.World.PlayerPrefs.SetInt("maxLevel", maxLevel);
        var menu = _f.StartMenu();

        for (int i = 0; i < 4; i++)
        {
            AssertDone(menu, i, stars: 0);
        }
    }

    [Fact]
    public void Three_stars_give_the_perfect_background_and_pressed_picture_only()
    {
        var prefs = _f.World.PlayerPrefs;
        // Both levels count as passed, so the star count is what sets their pictures apart.
        prefs.SetInt("maxLevel", 2);
        prefs.SetInt("stars0", 3);
        prefs.SetInt("stars1", 1);

        var menu = _f.StartMenu();

        var perfect = menu.ButtonAt(0);
        Assert.Same(_f.PerfectLevelImage, perfect.Image!.Sprite);
        Assert.Same(_f.PerfectLevelImagePressed, perfect.PressedSprite);
        // The highlighted picture is the ordinary one even with three stars.
        Assert.Same(_f.ButtonHighlighted, perfect.HighlightedSprite);
        Assert.Equal(3, menu.ShownStars(0));

        var other = menu.ButtonAt(1);
        Assert.Same(_f.ButtonBackground, other.Image!.Sprite);
        Assert.Same(_f.ButtonPressed, other.PressedSprite);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    public void A_button_loads_its_level_with_the_full_countdown(int button, int buildIndex)
    {
        _f.World.PlayerPrefs.SetInt("maxLevel", 4);
        _f.DidRestart.Value = true; // left over from a retry in the level played before
        var menu = _f.StartMenu();

        menu.ButtonAt(button).OnClick.Invoke();
        // The flag is cleared by the click itself, before the scene changes, so that the level
        // starts with its 3.75 s countdown and not the 2.0 s one.
        Assert.False(_f.DidRestart.Value);
        _f.Step();
        Assert.Equal(buildIndex, _f.ActiveBuildIndex);

        _f.Step(); // the level's first frame
        if (buildIndex == 1)
        {
            Assert.True(_f.Level.Onboarding.GameObject.ActiveSelf); // level 1 first shows its hint
        }
        else
        {
            Assert.Equal(3.75, _f.SecondsUntil(() => _f.Level.Released));
        }
    }

    [Fact]
    public void A_level_listed_beyond_the_build_loads_the_last_scene_of_the_build()
    {
        // Five pictures give five buttons, but the last scene has build index 4. Button 4 would
        // ask for index 5 and is held to 4.
        _f.Levels.sprites = [.. _f.Previews, _f.Previews[0]];
        _f.World.PlayerPrefs.SetInt("maxLevel", 5);
        var menu = _f.StartMenu();
        Assert.Equal(5, menu.ButtonCount);

        menu.ButtonAt(4).OnClick.Invoke();
        _f.Step();

        Assert.Equal(4, _f.ActiveBuildIndex);
    }

    [Fact]
    public void The_buttons_are_built_afresh_each_time_the_menu_opens()
    {
        // Puts two children under the button parent before the menu starts; they must not add to
        // the count or shift the places.
        _f.StrayMenuChildren = 2;
        var menu = _f.StartMenu();
        Assert.Equal(4, menu.ButtonCount); // the leftovers went at the end of the first frame
        AssertLocked(menu, 1);

        _f.World.PlayerPrefs.SetInt("maxLevel", 2);
        _f.World.PlayerPrefs.SetInt("stars1", 1);
        // Opens the menu again on the same preferences, so button 1 goes from locked to done and
        // button 2 becomes next.
        menu = _f.StartMenu();

        Assert.Equal(4, menu.ButtonCount);
        AssertDone(menu, 1, stars: 1);
        AssertNext(menu, 2, stars: 0);
    }

    [Fact]
    public void Pressing_a_button_after_the_leftovers_went_loads_by_its_place()
    {
        // Three leftovers share the parent while the buttons are made. Button 1 must still load
        // scene 2, so its level cannot come from a child position that counts them.
        _f.StrayMenuChildren = 3;
        _f.World.PlayerPrefs.SetInt("maxLevel", 4);
        var menu = _f.StartMenu();

        menu.ButtonAt(1).OnClick.Invoke();
        _f.Step();

        Assert.Equal(2, _f.ActiveBuildIndex);
    }

    /// <summary>
    /// A locked button hides its stars and badge altogether, so no star count is checked.
    /// </summary>
    private void AssertLocked(MenuObjects menu, int i)
    {
        var button = menu.ButtonAt(i);
        Assert.False(button.Interactable, $"button {i} should be locked");
        Assert.Same(_f.LockedImageButton, button.Image!.Sprite);
        Assert.Same(_f.LockedLevelImage, menu.PictureAt(i).Sprite);
        Assert.False(menu.StarsAt(i).GameObject.ActiveSelf);
        Assert.False(menu.BadgeAt(i).ActiveSelf);
    }

    /// <summary>
    /// The next level shows the new-level picture in place of its preview, which tells it from a
    /// done one; its stars are visible even when none is earned.
    /// </summary>
    private void AssertNext(MenuObjects menu, int i, int stars)
    {
        var button = menu.ButtonAt(i);
        Assert.True(button.Interactable, $"button {i} should be playable");
        Assert.Same(_f.ButtonBackground, button.Image!.Sprite);
        Assert.Same(_f.NewLevelImage, menu.PictureAt(i).Sprite);
        Assert.True(menu.StarsAt(i).GameObject.ActiveSelf);
        Assert.True(menu.BadgeAt(i).ActiveSelf);
        Assert.Equal(stars, menu.ShownStars(i));
    }

    /// <summary>
    /// The background is not checked, because it depends on the stars: three give the perfect one.
    /// </summary>
    private void AssertDone(MenuObjects menu, int i, int stars)
    {
        var button = menu.ButtonAt(i);
        Assert.True(button.Interactable, $"button {i} should be playable");
        Assert.Same(_f.Previews[i], menu.PictureAt(i).Sprite);
        Assert.True(menu.StarsAt(i).GameObject.ActiveSelf);
        Assert.True(menu.BadgeAt(i).ActiveSelf);
        Assert.Equal(stars, menu.ShownStars(i));
        // The stars shown are the first ones.
        for (int s = 0; s < 3; s++)
        {
            // ShownStars gives a number and not which stars are lit; with 2 stars, children 0 and
            // 1 must be active and child 2 not.
            Assert.Equal(s < stars, menu.StarsAt(i).GetChild(s).GameObject.ActiveSelf);
        }
    }
}
