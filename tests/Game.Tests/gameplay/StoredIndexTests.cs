/*
 * Writes unusable selections to the store before the scene starts, then checks which level or
 * truck is played, what Playerprefz reports afterwards and which line is logged. The log checks
 * demand exactly one match, so a repeated message fails as well as a missing one.
 */
using Haulage.Engine;
using Haulage.Game.Progress;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Gameplay;

/// <summary>Stored selections that name no level or truck (an older version, a hand edit) still start a playable level.</summary>
public sealed class StoredIndexTests
{
    /// <summary>
    /// A level too high ends at the highest playable one: 99 with 4 unlocked gives 4, and an
    /// unlocked value of 50 still gives 4. A negative level gives 0.
    /// </summary>
    [Theory]
    [InlineData(7, 0, 0, 0)]
    [InlineData(-1, 0, 0, 0)]
    [InlineData(0, 99, 4, 4)]
    [InlineData(1, -5, 0, 0)]
    [InlineData(2, 99, 50, 4)]
    public void A_stored_mode_or_level_out_of_range_plays_the_nearest_playable_level(int mode, int level, int unlocked, int expectedLevel)
    {
        using var f = GameplayFixture.Start(mode, level, prepare: s => s.SetInt("LVL_Unlocked" + Math.Clamp(mode, 0, 2), unlocked));
        // An unknown mode falls back to 0 rather than to the nearest one: 7 becomes 0, not 2.
        int expectedMode = mode is >= 0 and <= 2 ? mode : 0;

        Assert.NotNull(f.Level);
        Assert.True(f.Level.Object.ActiveInHierarchy);
        Assert.Equal(expectedMode, f.Level.LV!.CurrentModeIndex);
        Assert.Equal(expectedLevel, f.Level.LV.CurrentLevelIndex);
        Assert.Equal(expectedMode, Playerprefz.getCurrentMode());
        Assert.Equal(expectedLevel, Playerprefz.getCurrentLevel());
        Assert.Single(f.Engine.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("progress: stored mode", StringComparison.Ordinal));
        f.Step(30);
    }

    [Theory]
    [InlineData(999)]
    [InlineData(-3)]
    public void A_stored_truck_out_of_range_drives_the_first_truck(int truck)
    {
        using var f = GameplayFixture.Start(levelIndex: 0, truck: truck);

        Assert.Same(f.GC.Vehicles[0], f.GC.PlayerVehicle);
        Assert.Equal(0, Playerprefz.getCurrentVeh());
        Assert.Single(f.Engine.Log.Lines, l => l.Text == $"progress: stored truck {truck} is not a truck of this game; driving truck 0");
        f.Step(30);
    }

    /// <summary>
    /// Truck 4 is written straight to the store with no purchase, and its message differs from the
    /// out-of-range one, so the two cases stay distinguishable.
    /// </summary>
    [Fact]
    public void A_stored_truck_never_bought_is_not_driven()
    {
        using var f = GameplayFixture.Start(levelIndex: 0, prepare: s => s.SetInt("STR_CRNTVEH", 4));

        Assert.Same(f.GC.Vehicles[0], f.GC.PlayerVehicle);
        Assert.Single(f.Engine.Log.Lines, l => l.Text == "progress: stored truck 4 was never bought; driving truck 0");
    }
}
