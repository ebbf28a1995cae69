/*
 * Checks the static Playerprefz helpers, which keep coins, levels, modes, vehicles and skins as
 * integers in a key-value store. They take no store as an argument but use that of the engine
 * running on the current thread, so the constructor must create the engine before any helper is
 * called. Tests then compare three things: the value a helper returns, the integer under the key,
 * and the list of writes recorded by the store.
 */
using Haulage.Engine;
using Haulage.Game.Progress;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Progress;

public sealed class PlayerprefzTests
{
    readonly WriteRecordingStore _store = new();
    /// <summary>
    /// Also kept for its log, which the mode tests read.
    /// </summary>
    readonly GameEngine _engine;

    // the progress store's helpers reach the game running on this thread: the one made here
    public PlayerprefzTests() => _engine = new GameEngine(_store);

    [Fact]
    public void A_fresh_installation_starts_with_nothing_earned_and_only_mode_0_open()
    {
        Assert.Equal(0, Playerprefz.getcoins());
        Assert.Equal(0, Playerprefz.getCurrentMode());
        Assert.Equal(0, Playerprefz.getCurrentLevel());
        Assert.Equal(0, Playerprefz.getUnlockedLevel(1));
        Assert.Equal(0, Playerprefz.getUnlockedMode(1));
        Assert.Equal(0, Playerprefz.getCurrentVeh());
        Assert.Equal(0, Playerprefz.getUnlockedPlanes(3));
        Assert.Equal(0, Playerprefz.getUnlockedSkin(8, 12));
        Assert.Equal(0, Playerprefz.getCurrentBodySkin(9));
        // Reading a missing value gives 0 and stores nothing. The one exception is mode 0, whose
        // flag is written as 1 by the first query below.
        Assert.Empty(_store.Written);

        Assert.Equal(1, Playerprefz.getUnlockedMode(0));
        Assert.Equal(["MODE_Unlocked0"], _store.Written);
        Assert.Equal(1, _store.GetInt("MODE_Unlocked0"));
    }

    [Fact]
    public void Mode_0_answers_unlocked_even_when_its_flag_was_stored_as_0()
    {
        _store.SetInt("MODE_Unlocked0", 0);

        Assert.Equal(1, Playerprefz.getUnlockedMode(0));
        // The stored 0 is corrected as well as overruled, so a direct look at the store agrees
        // with the answer.
        Assert.Equal(1, _store.GetInt("MODE_Unlocked0"));
    }

    /// <summary>
    /// The calls are wrapped in delegates because this static table is not tied to the test's
    /// engine: they must run only inside the test, after its constructor. For STR_CRNTVEH both 5
    /// and 42 are unlocked first, since a vehicle that is not owned reads as 0 and the test later
    /// stores 42 there.
    /// </summary>
    public static TheoryData<string, Action, Func<int>, int> KeysOfEachValue => new()
    {
        { "COIN_TOTAL", () => Playerprefz.AddCoin(250), Playerprefz.getcoins, 250 },
        { "LVL_Current", () => Playerprefz.setCurrentLevel(7), Playerprefz.getCurrentLevel, 7 },
        { "MODE_Current", () => Playerprefz.setCurrentMode(2), Playerprefz.getCurrentMode, 2 },
        { "LVL_Unlocked1", () => { Playerprefz.setCurrentMode(1); Playerprefz.setCurrentLevel(4); Playerprefz.setUnlockNextLevel(); }, () => Playerprefz.getUnlockedLevel(1), 5 },
        { "MODE_Unlocked2", () => Playerprefz.setUnlockNextMode(1), () => Playerprefz.getUnlockedMode(2), 1 },
        { "STR_CRNTVEH", () => { Playerprefz.setUnlockedPlanes(5); Playerprefz.setUnlockedPlanes(42); Playerprefz.setCurrentVeh(5); }, Playerprefz.getCurrentVeh, 5 },
        { "Unlocked_Planes3", () => Playerprefz.setUnlockedPlanes(3), () => Playerprefz.getUnlockedPlanes(3), 1 },
        { "BodyUnlock04", () => Playerprefz.setUnlockedSkin(0, 4), () => Playerprefz.getUnlockedSkin(0, 4), 1 },
        { "BodyUnlock812", () => Playerprefz.setUnlockedSkin(8, 12), () => Playerprefz.getUnlockedSkin(8, 12), 1 },
        { "BodyPartSelected9", () => Playerprefz.setCurrentBodySkin(9, 3), () => Playerprefz.getCurrentBodySkin(9), 3 },
    };

    [Theory]
    [MemberData(nameof(KeysOfEachValue))]
    public void Each_value_is_written_and_read_under_its_own_key(string key, Action write, Func<int> read, int written)
    {
        write();
        Assert.Equal(written, _store.GetInt(key));

        // Read at the moment of the call: a change made behind its back shows at once (an owned flag is 0 or 1).
        int behind = key.StartsWith("Unlocked_Planes") || key.StartsWith("BodyUnlock") ? 0 : 42;
        // The new value differs from the written one in each row (0 against 1, or 42), so a helper
        // that remembered its last write would return the wrong number.
        _store.SetInt(key, behind);
        Assert.Equal(behind, read());
    }

    /// <summary>
    /// 2147483600 has room for only 47 more, so adding 500 in plain int arithmetic would wrap to a
    /// negative balance. A negative amount is allowed and lowers the balance: 100 - 500 stops at 0.
    /// </summary>
    [Theory]
    [InlineData(300, 200, 500)]
    [InlineData(100, -50, 50)]
    [InlineData(2147483600, 500, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(100, -500, 0)]
    public void Adding_coins_stores_the_sum_held_between_0_and_the_largest_int(int balance, int coin, int expected)
    {
        _store.SetInt("COIN_TOTAL", balance);
        Playerprefz.AddCoin(coin);
        Assert.Equal(expected, _store.GetInt("COIN_TOTAL"));
    }

    /// <summary>
    /// The last two rows are the ends of the range. int.MinValue - 1 would wrap to a huge positive
    /// balance, and 0 - int.MinValue is one more than an int can hold, so it stops at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(300, 500, 0)]
    [InlineData(500, 120, 380)]
    [InlineData(int.MinValue, 1, 0)]
    [InlineData(0, int.MinValue, int.MaxValue)]
    public void Subtracting_coins_stops_at_0_and_never_wraps_round(int balance, int coin, int expected)
    {
        _store.SetInt("COIN_TOTAL", balance);
        Playerprefz.SubtractCoin(coin);
        Assert.Equal(expected, _store.GetInt("COIN_TOTAL"));
    }

    /// <summary>
    /// The result is the larger of the old highest level and current + 1: replaying 3 with 5 open
    /// gives 4 and changes nothing, while 7 gives 8.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 5)]
    [InlineData(5, 5, 6)]
    [InlineData(5, 7, 8)]
    [InlineData(10, 9, 10)]
    public void Unlocking_the_next_level_only_ever_raises_the_current_modes_highest_level(int unlocked, int current, int expected)
    {
        _store.SetInt("MODE_Current", 0);
        _store.SetInt("LVL_Unlocked0", unlocked);
        // A marker in another mode, which must come through untouched because only the current
        // mode's key may change.
        _store.SetInt("LVL_Unlocked1", 2);
        _store.SetInt("LVL_Current", current);

        Playerprefz.setUnlockNextLevel();

        Assert.Equal(expected, _store.GetInt("LVL_Unlocked0"));
        Assert.Equal(2, _store.GetInt("LVL_Unlocked1"));
    }

    [Fact]
    public void Completing_the_first_level_of_a_fresh_mode_unlocks_level_1()
    {
        _store.SetInt("MODE_Current", 1);

        // No current level is stored, so it reads as 0 and the next one is 0 + 1 = 1.
        Playerprefz.setUnlockNextLevel();

        Assert.Equal(1, _store.GetInt("LVL_Unlocked1"));
        Assert.False(_store.HasKey("LVL_Unlocked0"));
    }

    /// <summary>
    /// The number after the colon belongs to the finished mode, not to the one being opened: 1 for
    /// mode 0, which is open from the start, and 0 for mode 1, whose flag was never stored here.
    /// </summary>
    [Theory]
    [InlineData(0, "Unlocked Mode 0:1")]
    [InlineData(1, "Unlocked Mode 1:0")]
    public void Unlocking_the_next_mode_stores_its_flag_and_logs_the_flag_of_the_finished_mode(int selectedmode, string line)
    {
        Playerprefz.setUnlockNextMode(selectedmode);

        Assert.Equal(1, _store.GetInt("MODE_Unlocked" + (selectedmode + 1)));
        Assert.True(_engine.Log.Contains(line));
    }

    [Fact]
    public void Unlocking_a_mode_that_is_already_open_stores_nothing_and_says_so()
    {
        _store.SetInt("MODE_Unlocked2", 1);
        // Drops the record of the preparation above, so that what remains comes from the call
        // under test.
        _store.Written.Clear();

        Playerprefz.setUnlockNextMode(1);

        Assert.Empty(_store.Written);
        // Mode 1 has no flag in this store, so the 1 after the colon is not its own flag, unlike
        // in the ordinary message.
        Assert.True(_engine.Log.Contains("Already Unlocked Mode 1:1"));
        Assert.False(_engine.Log.Contains("Unlocked Mode 1:0"));
    }
}
