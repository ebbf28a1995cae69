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

    public static int getcoins() => Store.GetInt(COIN_TOTAL, 0);

    // No bounds and no overflow check: callers compare with the price before spending.
    public static void AddCoin(int Coin) => Store.SetInt(COIN_TOTAL, unchecked(getcoins() + Coin));

    public static void SubtractCoin(int Coin) => Store.SetInt(COIN_TOTAL, unchecked(getcoins() - Coin));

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

    public static int getCurrentVeh() => Store.GetInt(STR_CurrentVeh, 0);

    public static void setCurrentVeh(int VehNo) => Store.SetInt(STR_CurrentVeh, VehNo);

    public static int getUnlockedPlanes(int Plane_no) => Store.GetInt(Key(Unlocked_Planes, Plane_no), 0);

    public static void setUnlockedPlanes(int Plane_no) => Store.SetInt(Key(Unlocked_Planes, Plane_no), 1);

    // The slot is a single digit, so slot and item side by side cannot be confused (slot 8 item 12: BodyUnlock812).
    public static int getUnlockedSkin(int BodyPart, int bodyvariable) =>
        Store.GetInt(Key(Body, BodyPart) + Text(bodyvariable), 0);

    public static void setUnlockedSkin(int BodyPart, int value) =>
        Store.SetInt(Key(Body, BodyPart) + Text(value), 1);

    public static int getCurrentBodySkin(int BodyPart) => Store.GetInt(Key(BodyPartSelected, BodyPart), 0);

    public static void setCurrentBodySkin(int BodyPart, int value) => Store.SetInt(Key(BodyPartSelected, BodyPart), value);

    static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
