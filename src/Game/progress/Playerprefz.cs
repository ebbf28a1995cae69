using System.Globalization;
using Haulage.Engine;
using Haulage.Game.Services;

namespace Haulage.Game.Progress;

/// <summary>
/// The player's progress: coins, current mode and level, unlocked levels, modes, trucks and outfit items.
/// Holds nothing itself; every call reads or writes the platform store at once.
/// </summary>
public static class Playerprefz
{
    public const string COIN_TOTAL = "COIN_TOTAL";
    public const string LVL_Current = "LVL_Current";
    public const string MODE_Current = "MODE_Current";
    public const string LVL_Unlocked = "LVL_Unlocked";
    public const string MODE_Unlocked = "MODE_Unlocked";
    public const string STR_CurrentVeh = "STR_CRNTVEH";
    public const string Unlocked_Planes = "Unlocked_Planes";
    public const string Body = "BodyUnlock";
    public const string BodyPartSelected = "BodyPartSelected";

    static IKeyValueStore Store => GameServicesAccess.RunningEngine.Store;

    static string Key(string prefix, int index) => prefix + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>The coins, never below 0: a negative balance can only have been written by something else.</summary>
    public static int getcoins() => Math.Max(0, Store.GetInt(COIN_TOTAL, 0));

    // The balance stays between 0 and the largest int instead of wrapping round.
    static int Balance(long coins) => (int)Math.Clamp(coins, 0, int.MaxValue);

    public static void AddCoin(int Coin) => Store.SetInt(COIN_TOTAL, Balance((long)getcoins() + Coin));

    public static void SubtractCoin(int Coin) => Store.SetInt(COIN_TOTAL, Balance((long)getcoins() - Coin));

    /// <summary>
    /// Takes <paramref name="price"/> coins and sets the owned flag <paramref name="flagKey"/> in one write, so a
    /// crash leaves the item bought and paid for, or neither. False, and nothing written, when the coins fall short.
    /// </summary>
    static bool Buy(int price, string flagKey)
    {
        int coins = getcoins();
        if (price < 0 || coins < price) return false;
        Store.SetInts((COIN_TOTAL, coins - price), (flagKey, 1));
        return true;
    }

    public static bool BuyPlane(int Plane_no, int price) => Buy(price, Key(Unlocked_Planes, Plane_no));

    public static bool BuySkin(int BodyPart, int bodyvariable, int price) => Buy(price, Key(Body, BodyPart) + Text(bodyvariable));

    /// <summary>
    /// Credits a finished level's reward together with what finishing it opens (the next level, or after the last
    /// the next mode), so no crash or exit between them keeps the coins and loses the unlock.
    /// </summary>
    public static void CreditLevel(int reward)
    {
        var writes = new List<(string, int)> { (COIN_TOTAL, Balance((long)getcoins() + reward)) };
        writes.AddRange(UnlocksOfCurrentLevel());
        Store.SetInts([.. writes]);
    }

    /// <summary>Opens what finishing the current level opens; nothing when it is open already.</summary>
    public static void UnlockAfterCurrentLevel()
    {
        var writes = UnlocksOfCurrentLevel();
        if (writes.Count > 0) Store.SetInts([.. writes]);
    }

    /// <summary>The next level up to the tenth, then the next mode (after the first two), unless already open.</summary>
    static List<(string, int)> UnlocksOfCurrentLevel()
    {
        var writes = new List<(string, int)>();
        int mode = getCurrentMode(), lvl = getCurrentLevel();
        if (lvl <= 9 && getUnlockedLevel(mode) <= lvl) writes.Add((Key(LVL_Unlocked, mode), lvl + 1));
        if ((mode == 0 || mode == 1) && lvl > 9 && getUnlockedMode(mode + 1) != 1) writes.Add((Key(MODE_Unlocked, mode + 1), 1));
        return writes;
    }

    public static int getCurrentLevel() => Store.GetInt(LVL_Current, 0);

    public static void setCurrentLevel(int level) => Store.SetInt(LVL_Current, level);

    public static int getCurrentMode() => Store.GetInt(MODE_Current, 0);

    public static void setCurrentMode(int i) => Store.SetInt(MODE_Current, i);

    public static int getUnlockedLevel(int _CurrentMode) => Store.GetInt(Key(LVL_Unlocked, _CurrentMode), 0);

    /// <summary>Makes the level after the current one playable in the current mode, unless more is already unlocked.</summary>
    public static void setUnlockNextLevel()
    {
        int mode = getCurrentMode();
        int unlocked = getUnlockedLevel(mode);
        int current = getCurrentLevel();
        if (unlocked > current) return;
        Store.SetInt(Key(LVL_Unlocked, mode), current + 1);
    }

    public static int getUnlockedMode(int _CurrentMode)
    {
        // Mode 0 is always open; reading it writes the flag.
        if (_CurrentMode == 0) Store.SetInt(Key(MODE_Unlocked, 0), 1);
        return Store.GetInt(Key(MODE_Unlocked, _CurrentMode), 0);
    }

    public static void setUnlockNextMode(int selectedmode)
    {
        int next = selectedmode + 1;
        int nextFlag = getUnlockedMode(next);
        if (nextFlag == 1)
        {
            GameServicesAccess.RunningEngine.Log.Info("Already Unlocked Mode " + Text(selectedmode) + ":" + Text(nextFlag));
            return;
        }
        Store.SetInt(Key(MODE_Unlocked, next), 1);
        GameServicesAccess.RunningEngine.Log.Info("Unlocked Mode " + Text(selectedmode) + ":" + Text(getUnlockedMode(selectedmode)));
    }

    /// <summary>The selected truck; one that was never bought (a stored value from elsewhere) reads as the first.</summary>
    public static int getCurrentVeh()
    {
        int v = Store.GetInt(STR_CurrentVeh, 0);
        return v == 0 || getUnlockedPlanes(v) == 1 ? v : 0;
    }

    public static void setCurrentVeh(int VehNo) => Store.SetInt(STR_CurrentVeh, VehNo);

    // Owned is exactly 1, the value the game writes; any other stored number owns nothing.
    public static int getUnlockedPlanes(int Plane_no) => Store.GetInt(Key(Unlocked_Planes, Plane_no), 0) == 1 ? 1 : 0;

    public static void setUnlockedPlanes(int Plane_no) => Store.SetInt(Key(Unlocked_Planes, Plane_no), 1);

    // The slot is a single digit, so slot and item side by side cannot be confused (slot 8 item 12: BodyUnlock812).
    public static int getUnlockedSkin(int BodyPart, int bodyvariable) =>
        Store.GetInt(Key(Body, BodyPart) + Text(bodyvariable), 0) == 1 ? 1 : 0;

    public static void setUnlockedSkin(int BodyPart, int value) =>
        Store.SetInt(Key(Body, BodyPart) + Text(value), 1);

    public static int getCurrentBodySkin(int BodyPart) => Store.GetInt(Key(BodyPartSelected, BodyPart), 0);

    public static void setCurrentBodySkin(int BodyPart, int value) => Store.SetInt(Key(BodyPartSelected, BodyPart), value);

    static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
