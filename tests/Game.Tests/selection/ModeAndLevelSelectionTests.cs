/*
 * Taps through the mode and level screens and checks that locks, video offers and stored values
 * agree. Most cases seed the store first: MODE_Unlocked1 and MODE_Unlocked2 hold 1 for an open
 * mode, and LVL_Unlocked followed by the mode number holds the highest open level index. A choice
 * is written to MODE_Current or LVL_Current. The level grid is redrawn shortly after it opens, so
 * tests step the game before they read it.
 */
using Haulage.Engine;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Selection;

public class ModeAndLevelSelectionTests
{
    /// <summary>
    /// Reads the object's own switch only, so a hidden parent panel does not change the answer.
    /// </summary>
    static bool Shown(SceneObject o) => o.ActiveSelf;
    /// <summary>
    /// The video offer is the first child of a lock. Its own switch is read, so it can be on even
    /// while the lock itself is hidden.
    /// </summary>
    static bool VideoOn(SceneObject lockObj) => lockObj.GetChild(0).ActiveSelf;

    [Fact]
    public void A_fresh_store_opens_mode_0_and_offers_the_video_on_mode_1_only()
    {
        using var f = MenuFixture.Start();
        f.Tap("PlayBtn");
        var locks = f.Modes.Mods_Locks;
        Assert.Equal(new[] { false, true, true }, locks.Select(Shown));
        Assert.Equal(new[] { false, true, false }, locks.Select(VideoOn));
        // The mode's button sits on the lock's parent, and a locked mode must not react to a tap
        // there.
        Assert.Equal(new[] { true, false, false }, locks.Select(l => l.Parent!.GetComponent<UiButton>()!.Interactable));
    }

    [Fact]
    public void A_completed_video_opens_mode_1_and_moves_the_offer_to_mode_2_and_a_closed_one_changes_nothing()
    {
        using var f = MenuFixture.Start();
        f.Tap("PlayBtn");
        var locks = f.Modes.Mods_Locks;
        // With no result set the ad stays pending, and the test delivers the answer itself by
        // calling Pending with false.
        f.Ads!.RewardResult = null;
        f.Tap(locks[1].GetChild(0));
        f.Ads.Pending!(false);
        Assert.True(locks[1].ActiveSelf);
        Assert.Equal(0, f.Store.GetInt("MODE_Unlocked1", 0));

        // With a result set the answer arrives during the tap, so the checks follow without a
        // step.
        f.Ads.RewardResult = true;
        f.Tap(locks[1].GetChild(0));
        Assert.False(locks[1].ActiveSelf);
        Assert.True(locks[1].Parent!.GetComponent<UiButton>()!.Interactable);
        Assert.True(VideoOn(locks[2]));
        Assert.Equal(1, f.Store.GetInt("MODE_Unlocked1", 0));
        Assert.Contains("MM_ModeUnlocked_1", f.Events);
    }

    [Fact]
    public void With_every_mode_open_no_video_is_offered()
    {
        using var f = MenuFixture.Start(prepare: s => { s.SetInt("MODE_Unlocked1", 1); s.SetInt("MODE_Unlocked2", 1); });
        f.Tap("PlayBtn");
        // Both switches are checked, because a hidden lock could still have its offer switched on.
        Assert.All(f.Modes.Mods_Locks, l => { Assert.False(l.ActiveSelf); Assert.False(VideoOn(l)); });
    }

    /// <summary>
    /// LVL_Current is seeded with 4, so modes 0 and 1 must leave it alone while mode 2 visibly
    /// overwrites it with 0 and skips the level grid.
    /// </summary>
    [Theory]
    [InlineData(0, 4, "LevelsPanel")]
    [InlineData(1, 4, "LevelsPanel")]
    [InlineData(2, 0, "TrucksPanel")]
    public void Choosing_a_mode_stores_it_and_the_job_mode_stores_level_0_and_goes_to_the_trucks(int mode, int levelAfter, string next)
    {
        using var f = MenuFixture.Start(prepare: s => { s.SetInt("LVL_Current", 4); s.SetInt("MODE_Unlocked1", 1); s.SetInt("MODE_Unlocked2", 1); });
        f.Tap("PlayBtn");
        f.Tap("Mode" + mode);
        Assert.Equal(mode, f.Store.GetInt("MODE_Current", -1));
        Assert.Equal(levelAfter, f.Store.GetInt("LVL_Current", -1));
        Assert.Equal(next, f.Showing);
        Assert.Contains("MM_ModeSelected_" + mode, f.Events);
    }

    /// <summary>
    /// The first number is the stored highest index and the second the count of open slots, the
    /// smaller of u + 1 and 10. With 3 stored, slots 0 to 3 are open and slot 4 offers the video.
    /// With 9 or 10 all ten are open and no slot is left for an offer.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    [InlineData(9, 10)]
    [InlineData(10, 10)]
    public void The_grid_opens_levels_up_to_the_highest_unlocked_and_offers_the_video_on_the_next(int u, int open)
    {
        using var f = MenuFixture.Start(prepare: s => s.SetInt("LVL_Unlocked0", u));
        f.Tap("PlayBtn");
        f.Tap("Mode0");
        var levels = f.Levels;
        f.Step(2);
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal(i >= open, levels.Levels_Locks[i].ActiveSelf);
            Assert.Equal(i == open, VideoOn(levels.Levels_Locks[i]));
            Assert.Equal(i < open ? "level_open" : "level_locked", levels.LevelsImgs[i].GetComponent<UiImage>()!.Sprite);
            // The slot that offers the video is interactable although it is locked. With 3 stored,
            // buttons 1 to 4 react and 5 to 9 do not.
            if (i > 0) Assert.Equal(i <= open, levels.LevelsImgs[i].GetComponent<UiButton>()!.Interactable);
        }
    }

    /// <summary>Drawn, and nothing opaque drawn after it lies over its middle.</summary>
    static bool Readable(GameEngine e, SceneObject o)
    {
        // The layout list is taken to be in drawing order, so only entries after the object's own
        // can cover it.
        var layout = e.Ui.Layout;
        int at = -1;
        for (int i = 0; i < layout.Count; i++) if (layout[i].Object == o) at = i;
        if (at < 0 || !layout[at].Visible || !o.ActiveInHierarchy) return false;
        var middle = layout[at].Center;
        for (int j = at + 1; j < layout.Count; j++)
        {
            ref readonly var l = ref layout[j];
            // An image counts as opaque when its colour's alpha times the entry's alpha is at
            // least 0.9: 0.95 * 0.9 = 0.855 still lets the text through. Only the middle point is
            // tested, so a cover over an edge is accepted.
            if (l.Visible && l.Image is { Enabled: true } img && img.Color.W * l.Alpha >= 0.9f && l.Contains(middle)) return false;
        }
        return true;
    }

    [Fact]
    public void Locked_levels_and_modes_say_LOCKED_and_keep_their_numbers_and_names_readable()
    {
        using var f = MenuFixture.Start();
        f.Tap("PlayBtn");
        // Starts at 1 because mode 0 is open in a fresh store and has no lock showing.
        for (int k = 1; k < 3; k++)
        {
            Assert.True(f.Modes.Mods_Locks[k].ActiveSelf);
            Assert.True(Readable(f.Engine, f.Modes.Mods_Locks[k].Find("Locked")!));
            // The name belongs to the mode's button and not to the lock, so the lock could be
            // drawn over it.
            Assert.True(Readable(f.Engine, f.Modes.Mods_Locks[k].Parent!.Find("Name")!), "mode " + k);
        }
        f.Tap("Mode0");
        f.Step(2);
        for (int i = 1; i < 10; i++)
        {
            var slot = f.Levels.LevelsImgs[i];
            Assert.True(f.Levels.Levels_Locks[i].ActiveSelf);
            Assert.True(Readable(f.Engine, f.Levels.Levels_Locks[i].Find("Locked")!), "the lock of level " + i);
            var number = slot.Find("Number")!;
            // Slots count from 0 and their labels from 1, so slot 4 reads "5".
            Assert.Equal((i + 1).ToString(), number.GetComponent<UiText>()!.Text);
            Assert.True(Readable(f.Engine, number), "the number of locked level " + i);
        }
    }

    [Fact]
    public void The_grid_is_redrawn_a_hundredth_of_a_second_of_real_time_after_opening_even_while_paused()
    {
        using var f = MenuFixture.Start(prepare: s => s.SetInt("LVL_Unlocked0", 3));
        f.Tap("PlayBtn");
        // Scaled time stands still from here, so a redraw that waited on it would never come.
        f.Engine.Clock.TimeScale = 0;
        f.Menu.CallOfLvl();
        // Level 1 is open in the store, yet its lock still shows because the delayed redraw has
        // not run.
        Assert.True(f.Levels.Levels_Locks[1].ActiveSelf);
        f.Step(2);
        Assert.False(f.Levels.Levels_Locks[1].ActiveSelf);
    }

    [Fact]
    public void Choosing_an_open_level_stores_it_and_a_locked_slot_changes_nothing()
    {
        using var f = MenuFixture.Start(prepare: s => { s.SetInt("LVL_Unlocked0", 2); s.SetInt("LVL_Current", 0); });
        f.Tap("PlayBtn");
        f.Tap("Mode0");
        f.Step(2);
        // Slot 5 lies beyond both the highest open level, 2, and slot 3 with its video offer.
        f.Tap("Level5");
        // The default of -1 differs from the expected 0, so a missing key cannot pass for a stored
        // level 0.
        Assert.Equal(0, f.Store.GetInt("LVL_Current", -1));
        Assert.Equal("LevelsPanel", f.Showing);
        f.Tap("Level2");
        Assert.Equal(2, f.Store.GetInt("LVL_Current", -1));
        Assert.Equal("TrucksPanel", f.Showing);
        // Reaching the trucks must also leave the menu canvas drawn through the menu camera, at
        // this distance.
        var canvas = f.Menu.Object.GetComponent<Canvas>()!;
        Assert.Equal("MenuCamera", canvas.RenderCamera!.Name);
        Assert.Equal(0.5f, canvas.PlaneDistance);
    }

    [Fact]
    public void A_video_on_the_first_locked_level_opens_it_and_offers_the_next()
    {
        using var f = MenuFixture.Start(prepare: s => s.SetInt("LVL_Unlocked0", 0));
        f.Tap("PlayBtn");
        f.Tap("Mode0");
        f.Step(2);
        var locks = f.Levels.Levels_Locks;
        // No ad result is set here, so this relies on the fixture's default being a completed
        // video.
        f.Tap(locks[1].GetChild(0));
        Assert.Equal(1, f.Store.GetInt("LVL_Unlocked0", -1));
        Assert.False(locks[1].ActiveSelf);
        Assert.True(VideoOn(locks[2]));
        Assert.Contains("MM_LevelUnlocked_1", f.Events);
        // Choosing the level shows that the slot really reacts, beyond its lock being hidden.
        f.Tap("Level1");
        Assert.Equal(1, f.Store.GetInt("LVL_Current", -1));
    }

    [Fact]
    public void The_grid_follows_the_mode_chosen()
    {
        using var f = MenuFixture.Start(prepare: s => { s.SetInt("LVL_Unlocked0", 5); s.SetInt("LVL_Unlocked1", 1); s.SetInt("MODE_Unlocked1", 1); });
        f.Tap("PlayBtn");
        f.Tap("Mode1");
        f.Step(2);
        // Mode 1 has 1 stored, so slots 0 and 1 are open; mode 0 has 5 stored and opens six
        // further down. The different counts show whose progress the grid uses.
        Assert.Equal(2, f.Levels.Levels_Locks.Count(l => !l.ActiveSelf));
        f.Tap("BackBtn");
        f.Tap("Mode0");
        f.Step(2);
        Assert.Equal(6, f.Levels.Levels_Locks.Count(l => !l.ActiveSelf));
    }
}
