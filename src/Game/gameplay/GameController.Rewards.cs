using System.Collections;
using System.Globalization;
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Platform.Vehicle;
using Haulage.Game.Progress;

namespace Haulage.Game.Gameplay;

// Rewards on the completion panel and the two failure displays.
public partial class GameController
{
    public void DoubleReward()
    {
        // the rewarded double needs the ad manager; without one nothing is offered
        KEPAdsManager.instance?.ShowRewardedVideo(DoubleRewarded);
    }

    void DoubleRewarded(bool completed)
    {
        if (!completed) return;
        var L = level.ins!;
        // Adds the level reward once, while the text below shows twice the amount: a reward of 150
        // credits 150 here and displays 300.
        Playerprefz.AddCoin(L.Reward);
        DeActivateSkipBtns();
        if (CompRewardTxts.Length > 0) CompRewardTxts[0].Text = (2 * L.Reward).ToString(CultureInfo.InvariantCulture);
    }

    bool _bonusTaken;
    SceneObject? _bonusButton;

    /// <summary>The bonus: its amount once per completion; "bonus earned" shows what it paid.</summary>
    public void doubleReward(SceneObject? btn)
    {
        if (btn != null) _bonusButton = btn;
        if (_bonusTaken || CompRewardTxts.Length < 4) return;
        if (!int.TryParse(CompRewardTxts[3].Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int bonus))
        {
            Engine.Log.Warning("bonus amount is not a number: " + CompRewardTxts[3].Text);
            return;
        }
        Playerprefz.AddCoin(bonus);
        _bonusTaken = true;
        totalreward += bonus;
        CompRewardTxts[2].Text = totalreward.ToString(CultureInfo.InvariantCulture);
        // taken: the button goes until the next completion offers it again
        _bonusButton?.SetActive(false);
    }

    // a new completion: its bonus is still to take
    void OfferBonus()
    {
        _bonusTaken = false;
        totalreward = 0;
        if (CompRewardTxts.Length > 2) CompRewardTxts[2].Text = "0";
        _bonusButton?.SetActive(true);
    }

    public IEnumerator Destroy_Plane()
    {
        var chase = ChaseCam;
        if (chase != null) chase.playerCar = null;
        TruckKinematic(true);
        var truck = PlayerVehicle!;
        if (DestructionParticles != null)
        {
            DestructionParticles.Position = truck.Position;
            var lm = level.ins?.LV;
            bool big = Playerprefz.getCurrentMode() == 2 && Playerprefz.getCurrentLevel() == 2
                       || lm != null && lm.TestModeno == 2 && lm.TestLevelno == 2;
            if (big) DestructionParticles.LocalScale = new Vector3(15f);
            DestructionParticles.SetActive(true);
        }
        Mute(truck);
        if (truck.LocalScale != Vector3.Zero) _truckScale = truck.LocalScale;
        truck.LocalScale = Vector3.Zero;
        if (UI_TPControl.Length > 0) UI_TPControl[0].SetActive(false);
        var col = truck.GetComponentInChildren<Collider>(true);
        if (col != null && col.Enabled) { col.Enabled = false; _wreckedCollider = col; }
        int run = _restarts;
        yield return new WaitForSeconds(3);
        if (run == _restarts) FailureScreen(WreckedText);
    }

    public IEnumerator Destroy_Water()
    {
        var chase = ChaseCam;
        if (chase != null) chase.playerCar = null;
        if (UI_TPControl.Length > 0) UI_TPControl[0].SetActive(false);
        if (UI_vehicles.Length > 0) UI_vehicles[0].SetActive(false);
        var truck = PlayerVehicle!;
        if (WaterSparkle != null)
        {
            WaterSparkle.SetActive(true);
            WaterSparkle.Position = truck.Position;
        }
        Mute(truck);
        int run = _restarts;
        yield return new WaitForSeconds(1);
        if (run == _restarts) FailureScreen(SeaText);
    }

    // what the failure displays took from the truck, given back when the level starts again in place
    Vector3 _truckScale = Vector3.One;
    // a restart during a failure display (paused in it) ends that display: its screen does not follow
    int _restarts;
    Collider? _wreckedCollider;
    AudioSource? _mutedAudio;

    void Mute(SceneObject truck)
    {
        var audio = truck.GetComponentInChildren<AudioSource>(true);
        if (audio == null || !audio.Enabled) return;
        audio.Enabled = false;
        _mutedAudio = audio;
    }

    /// <summary>
    /// Undoes a failure display for a restart in place: the failure screen and the effects go, the truck is
    /// whole, solid and heard again, it can be wrecked or sink again, and the view is the driving one.
    /// </summary>
    void RecoverTruck()
    {
        _restarts++;
        if (OtherCanvas is { ChildCount: > 2 } o) o.GetChild(2).SetActive(false);
        DestructionParticles?.SetActive(false);
        WaterSparkle?.SetActive(false);
        var truck = PlayerVehicle;
        if (truck == null) return;
        if (truck.LocalScale == Vector3.Zero) truck.LocalScale = _truckScale;
        if (_wreckedCollider != null) { _wreckedCollider.Enabled = true; _wreckedCollider = null; }
        if (_mutedAudio != null) { _mutedAudio.Enabled = true; _mutedAudio = null; }
        truck.GetComponent<Missions.TruckHazards>()?.Rearm();
        // restarted in the middle of a stand in a delivery zone: the view goes back behind the truck
        truck.GetComponent<Missions.vehicleTrigger>()?.EndAnimationCam?.SetActive(false);
    }

    /// <summary>The level's result is on screen: the completion panel or the failure screen.</summary>
    public bool ResultShown =>
        Completion_Panel?.ActiveSelf == true || (OtherCanvas is { ActiveSelf: true, ChildCount: > 2 } o && o.GetChild(2).ActiveSelf);

    public const string WreckedText = "Your truck was wrecked in a head-on crash.", SeaText = "Your truck went into the sea.";

    /// <summary>
    /// Last step of both crash routines. The run time is written before the time scale goes to 0,
    /// and the scale stays there until a button such as Restart or Home restores it.
    /// </summary>
    void FailureScreen(string reason)
    {
        // why the level ended, above the result
        if (FailReason != null) FailReason.Text = reason;
        OtherCanvas?.SetActive(true);
        // Child 2 of OtherCanvas is the failure screen, and ResultShown looks at the same index,
        // so the order of the children matters. The canvas alone proves nothing, as pause opens it
        // too.
        if (OtherCanvas != null && OtherCanvas.ChildCount > 2) OtherCanvas.GetChild(2).SetActive(true);
        if (FailRewardTxts.Length > 0) FailRewardTxts[0].Text = "0";
        if (FailRewardTxts.Length > 2) FailRewardTxts[2].Text = "0";
        GetRunTime();
        Engine.Clock.TimeScale = 0;
    }
}

/// <summary>Counts the reward and the run clock up on the completion panel each time it opens.</summary>
public class TimerAddition : Component
{
    /// <summary>
    /// Real seconds between two steps of the count-up.
    /// </summary>
    public float Timer = 0.01f;

    /// <summary>
    /// Ready-made texts 0, 5 up to 145. The 30 entries match the coin loop below, which reads entry
    /// i / 5, so both must change together.
    /// </summary>
    static readonly string[] Counts = Enumerable.Range(0, 30).Select(i => (i * 5).ToString(CultureInfo.InvariantCulture)).ToArray();

    protected override void OnEnable() => ShowCoins();

    public void ShowCoins()
    {
        var gc = GameController.instance;
        // Without a controller or reward text neither count starts, which is why the routines can
        // use both unchecked.
        if (gc == null || gc.CompRewardTxts.Length == 0) return;
        gc.CompRewardTxts[0].Text = "";
        StartCoroutine(AnimationEffectCoins());
        StartCoroutine(AnimationEffectTimes());
    }

    IEnumerator AnimationEffectCoins()
    {
        var gc = GameController.instance!;
        for (int i = 0; i < 150; i += 5)
        {
            gc.CompRewardTxts[0].Text = Counts[i / 5];
            GameController.ClickSound();
            // Real time, so the count also runs while the time scale is 0.
            yield return new WaitForSecondsRealtime(Timer);
        }
        // The steps are the same for any reward; only this last text shows the level's own, or 0
        // without a level.
        gc.CompRewardTxts[0].Text = (level.ins?.Reward ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    IEnumerator AnimationEffectTimes()
    {
        var gc = GameController.instance!;
        for (int i = 0; i <= 9; i++)
        {
            // Invented figures for show, from 00:15.07 to 09:24.16, before the real run time
            // replaces them.
            if (gc.timer != null) gc.timer.Text = GameController.ClockText(i, i + 15, i + 7);
            GameController.ClickSound();
            yield return new WaitForSecondsRealtime(Timer);
        }
        if (gc.timer != null) gc.timer.Text = GameController.ClockText(gc.minutes, gc.seconds, gc.hundredths);
    }
}

/// <summary>Draws random rewards for listed levels each time it is enabled.</summary>
public class RandomRewardsGeneration : Component
{
    public List<level> LevelsToGetRewardValue = new();

    protected override void OnEnable() => setRewards();

    public void setRewards()
    {
        foreach (var l in LevelsToGetRewardValue)
        {
            int v;
            // Draws again until the number divides by 10, so 147 is thrown away and 150 is kept.
            do v = Engine.Random.Range(100, 300); while (v % 10 != 0);
            l.Reward = v;
        }
    }
}
