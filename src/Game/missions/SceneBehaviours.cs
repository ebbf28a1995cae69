using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Services;

namespace Haulage.Game.Missions;

/// <summary>Names the job level a "Job" volume of the job mode hub leads to.</summary>
public class Manual_LevelSet : Component
{
    public int levelno;
    public int Modeno;
}

/// <summary>Turns its object around a target: by a one-finger drag when allowed, else slowly on its own.</summary>
public class RG_RotateAround : Component
{
    public SceneObject? player;
    public float cameraRotateSpeed = 5f;
    public float simplerotate = 5f;
    public float x;
    public bool IsRotate = true;
    public bool RotateOn;

    public void TurnRotateON(bool value) => RotateOn = value;

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.TouchCount == 1 && RotateOn)
        {
            var t = input.Touches[0];
            if (t.Phase == TouchPhase.Moved)
            {
                float d = Math.Clamp(t.DeltaPosition.X, -2f, 2f);
                x = Ease(x, cameraRotateSpeed * d);
            }
        }
        else if (IsRotate) x = Ease(x, simplerotate * 0.02f);
        if (player != null) Object.RotateAround(player.Position, Vector3.UnitY, x);
    }

    float Ease(float a, float b) => a + (b - a) * MathF.Min(1f, MathF.Max(0f, Clock.DeltaTime * 3f));
}

/// <summary>Spins its object about its own x axis, a fixed number of degrees each frame.</summary>
public class Rotator : Component
{
    public int speed;

    protected override void Update() => Object.RotateLocal(Vector3.UnitX, speed);
}

/// <summary>Switches the mirror cameras off unless mirrors are wanted.</summary>
public class ScriptForMirrorDeactivation : Component
{
    public static ScriptForMirrorDeactivation? Instance { get => ClassLevelState.Current?.Mirror; set => ClassLevelState.ForWrite.Mirror = value; }
    public bool IsMirror;

    protected override void Awake() => Instance = this;

    protected override void Update()
    {
        if (Instance == null || Instance.IsMirror) return;
        for (int i = 0; i < Object.ChildCount - 1; i++)
        {
            var cam = Object.GetChild(i).GetComponent<Camera>();
            if (cam != null) cam.Enabled = false;
        }
    }
}

/// <summary>Puts a marker effect under listed checkpoint objects each time it is enabled.</summary>
public class ScripttoaddCylinder : Component
{
    public List<SceneObject> Checkpoints = new();
    public Vector3 Position;
    public SceneObject? Particle;

    protected override void OnEnable() => Seting();

    public void Seting()
    {
        if (Particle == null) return;
        foreach (var cp in Checkpoints)
        {
            var copy = Engine.Instantiate(Particle, cp);
            copy.LocalPosition = Position;
        }
    }
}

/// <summary>Hides a vehicle's fake light objects when they first appear, except the two indicator objects.</summary>
public class Fake_Head_Light : Component
{
    protected override void OnEnable()
    {
        if (Engine.Store.GetInt("HeadLights", 0) == 0 && Object.Name != "Indicator Light Obj" && Object.Name != "Indicator Light Obj  (1)")
            Object.SetActive(false);
        Enabled = false;
    }
}

/// <summary>Marks traffic cars; it has nothing to do.</summary>
public class Traffic_car_Collision : Component
{
}
