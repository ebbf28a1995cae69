using Haulage.Engine;
using Haulage.Game.Missions;
using Haulage.Game.Platform.Navigation;
using Haulage.Game.Platform.Vehicle;
using Haulage.Game.Services;

namespace Haulage.Game.Gameplay;

/// <summary>
/// Plays the current level for development and tests, with the player's own controls only: it drives the
/// truck along the roads to the next mission volume, walks where the level asks, taps through the
/// instruction panel and the refill offer, and waits in delivery zones. The menus, the ads, walking and
/// driving are parts of their own; this component decides which of them has the frame.
/// </summary>
public sealed class Autopilot : Component
{
    public float CruiseKmh = 55f;
    public float TurnKmh = 18f;
    public float ApproachKmh = 18f;
    /// <summary>In the job mode's hub: the job level to take (−1: the first job marker).</summary>
    public int PreferredJob = -1;
    /// <summary>On the completion panel, press "NO THANKS" so the navigation buttons show.</summary>
    public bool DeclineSkipOffer = true;
    /// <summary>Seconds on the completion panel before pressing HOME (negative: stay there).</summary>
    public float HomeAfterSeconds = 4f;
    float _doneFor;

    /// <summary>How far right of a road's centre line it drives (the traffic's own lane when there is traffic), m.</summary>
    public float LaneOffset = 2f;

    readonly AutopilotMenus _menus;
    readonly AutopilotAds _ads;
    readonly AutopilotWalking _walking;
    readonly AutopilotDriving _driving;

    int _tapFrames;
    SceneObject? _tapping;

    GameController? _playing;

    public Autopilot()
    {
        _menus = new AutopilotMenus(this);
        _ads = new AutopilotAds(this);
        _walking = new AutopilotWalking(this);
        _driving = new AutopilotDriving(this);
    }

    /// <summary>What it is doing, for the window title and test messages.</summary>
    public string Status { get; internal set; } = "";

    // the last status made from a target's name, kept so an unchanged one is not made again every frame
    string? _statusPrefix, _statusName, _statusText;

    internal void StatusFor(string prefix, SceneObject target)
    {
        if (!ReferenceEquals(prefix, _statusPrefix) || !ReferenceEquals(target.Name, _statusName) || _statusText == null)
        {
            _statusPrefix = prefix;
            _statusName = target.Name;
            _statusText = prefix + target.Name;
        }
        Status = _statusText;
    }

    /// <summary>The completion panel is up: the level is done.</summary>
    public bool Finished => GameController.instance?.Completion_Panel is { ActiveInHierarchy: true };

    protected override void Update()
    {
        var input = Engine.Input;
        ReleaseDriving(input);
        if (ContinueTap()) return;
        if (_ads.Watch()) return;
        var gc = GameController.instance;
        var L = level.ins;
        if (gc == null || L == null || !gc.Object.ActiveInHierarchy)
        {
            if (_menus.PressThrough()) return;
            Status = "waiting for a level";
            return;
        }
        if (Finished)
        {
            LeaveCompletion(gc);
            return;
        }
        _doneFor = 0;
        // a level started afresh (a restart after a failure, or the next one): nothing of the last drive carries over
        if (gc != _playing) { _playing = gc; _driving.Forget(); }
        if (AnswerPanels(gc, L)) return;

        var walker = gc.Characters.Length > 0 ? gc.Characters[0] : null;
        if (walker is { ActiveInHierarchy: true } && gc.UI_TPControl.Length > 0 && gc.UI_TPControl[0].ActiveInHierarchy)
        {
            _walking.Walk(input, walker, L);
            return;
        }
        var truck = Engine.Game().Driving.PlayerVehicle;
        if (truck != null && truck.Object.ActiveInHierarchy && gc.UI_vehicles.Length > 0 && gc.UI_vehicles[0].ActiveInHierarchy)
        {
            _driving.Drive(input, truck, L);
            return;
        }
        Status = "watching the loading";
    }

    // the completion panel: decline the skip offer, and back to the menu once the pay has been counted, as a player would
    void LeaveCompletion(GameController gc)
    {
        if (DeclineSkipOffer && gc.NothanksBtn is { ActiveInHierarchy: true }) Tap(gc.NothanksBtn);
        Status = "level complete";
        _doneFor += Clock.UnscaledDeltaTime;
        if (HomeAfterSeconds >= 0 && _doneFor >= HomeAfterSeconds && gc.HomeBtn is { ActiveInHierarchy: true }) Tap(gc.HomeBtn);
    }

    /// <summary>The panels that stand between the player and the level: a failure, the refill offer, the instructions, the pause.</summary>
    bool AnswerPanels(GameController gc, level L)
    {
        // a failed level (a wreck, the sea, an empty tank): start it again rather than sit on the failure screen
        if (gc.OtherCanvas is { ActiveInHierarchy: true } oc && oc.ChildCount > 2 && oc.GetChild(2).ActiveInHierarchy)
        {
            Tap(oc.GetChild(2).FindDeep("Restart"));
            Status = "restarting the failed level";
            return true;
        }
        if (gc.RefillPanel is { ActiveInHierarchy: true }) { Tap(gc.RefillPanel.FindDeep("Cash")); Status = "refuelling"; return true; }
        var panel = L.LV?.instructions_Panel is { Length: > 0 } ip ? ip[0] : null;
        if (panel is { ActiveInHierarchy: true }) { Tap(panel.FindDeep("Continue")); Status = "reading the instructions"; return true; }
        if (gc.Pause_Panel is { ActiveInHierarchy: true }) { Tap(gc.Pause_Panel.FindDeep("Resume")); return true; }
        return false;
    }

    static void ReleaseDriving(InputState input)
    {
        input.Release(Key.W); input.Release(Key.S); input.Release(Key.A); input.Release(Key.D); input.Release(Key.Space);
    }

    // ---- taps -----------------------------------------------------------------------------------

    /// <summary>Touches the middle of a button; the finger lifts two frames later, as a quick tap.</summary>
    internal void Tap(SceneObject? button)
    {
        if (button == null || _tapping != null) return;
        var rect = button.GetComponent<UiRect>();
        if (rect == null) return;
        var d = Engine.Device;
        float s = d.ScreenHeight > 0 ? d.ScreenHeight / 720f : 1f;
        Engine.Input.SetTouch(77, rect.CanvasCenter * s);
        _tapping = button;
        _tapFrames = 0;
    }

    bool ContinueTap()
    {
        if (_tapping == null) return false;
        if (++_tapFrames >= 2)
        {
            Engine.Input.LiftTouch(77);
            _tapping = null;
        }
        return true;
    }

    // ---- where to go ----------------------------------------------------------------------------

    /// <summary>The mission volume the player would head for next.</summary>
    internal SceneObject? NextVolume(level L, bool walking)
    {
        if (!walking && PreferredJob >= 0 && Job(L) is { } chosen) return chosen;
        return L.NextObjective(walking);
    }

    // the job mode's hub: the chosen job's marker, else the first
    SceneObject? Job(level L)
    {
        var hub = L.LV?.Modes is { Length: > 2 } modes && modes[2].Levels.Length > 0 ? modes[2].Levels[0] : null;
        if (hub == null || !hub.Object.ActiveInHierarchy) return null;
        SceneObject? first = null;
        foreach (var c in hub.Object.Children)
        {
            if (c.Tag != vehicleTrigger.TagJob || !c.ActiveInHierarchy) continue;
            first ??= c;
            if (c.GetComponent<Manual_LevelSet>()?.levelno == PreferredJob) return c;
        }
        return first;
    }
}
