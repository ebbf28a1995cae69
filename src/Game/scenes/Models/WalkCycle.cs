using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Platform.OnFoot;

namespace Haulage.Game.Scenes.Models;

/// <summary>
/// Swings the walking driver's legs and arms with the speed it walks at, bends the knees as each foot comes through,
/// and lets the body bob and lean a little; at a standstill the limbs settle back to rest. Every outfit item worn
/// on a limb has its own shoulder or hip of the same name, and all of them turn together, so the items stay on.
/// </summary>
public sealed class WalkCycle : Component
{
    public WalkerController? Walker;
    /// <summary>Metres walked in one full cycle (a step with each foot).</summary>
    public float Stride = 2.4f;
    /// <summary>Speed at which the swing is at its full size, m/s.</summary>
    public float FullSwingSpeed = 4f;
    public float LegSwing = 24f, ArmSwing = 24f, KneeBend = 45f;
    /// <summary>The body's lean forward at full speed, degrees.</summary>
    public float Lean = 2f;

    static readonly string[] JointNames = { "Arm L", "Arm R", "Leg L", "Leg R" };

    // per joint kind (arm L, arm R, leg L, leg R): the frames and their rest turns; knees ride under the legs
    SceneObject[][] _joints = Array.Empty<SceneObject[]>();
    Quaternion[][] _rest = Array.Empty<Quaternion[]>();
    SceneObject[][] _knees = Array.Empty<SceneObject[]>();
    Quaternion[][] _kneeRest = Array.Empty<Quaternion[]>();
    Vector3 _restPosition;
    float _hipHeight, _thigh;
    Quaternion _restRotation;
    float _phase, _amount;
    bool _atRest = true;

    /// <summary>How much of the full swing shows now, 0 (standing) to 1.</summary>
    public float Amount => _amount;

    protected override void Start()
    {
        _restPosition = Object.LocalPosition;
        _restRotation = Object.LocalRotation;
        var all = new List<SceneObject>();
        Collect(Object, all);
        _joints = new SceneObject[4][];
        _rest = new Quaternion[4][];
        _knees = new SceneObject[2][];
        _kneeRest = new Quaternion[2][];
        for (int k = 0; k < 4; k++)
        {
            _joints[k] = all.Where(o => o.Name == JointNames[k]).ToArray();
            _rest[k] = _joints[k].Select(o => o.LocalRotation).ToArray();
        }
        // the figure stands at its origin: the hip's height is the straight leg's length to the sole
        _hipHeight = _joints[2].Length > 0 ? _joints[2][0].LocalPosition.Y : 0f;
        for (int k = 0; k < 2; k++)
        {
            _knees[k] = _joints[2 + k].Select(o => o.Find("Knee")).Where(o => o != null).Select(o => o!).ToArray();
            _kneeRest[k] = _knees[k].Select(o => o.LocalRotation).ToArray();
        }
        _thigh = _knees[0].Length > 0 ? -_knees[0][0].LocalPosition.Y : _hipHeight / 2;
    }

    static void Collect(SceneObject o, List<SceneObject> into)
    {
        foreach (var c in o.Children)
        {
            into.Add(c);
            Collect(c, into);
        }
    }

    protected override void Update()
    {
        float dt = Clock.DeltaTime;
        if (dt <= 0) return;
        // the speed it made, not the one it tried: pressed into a wall the legs stand still
        float speed = Walker != null && Walker.Enabled ? Walker.MadeSpeed : 0f;
        float want = Math.Clamp(MathF.Abs(speed) / FullSwingSpeed, 0f, 1f);
        // the swing grows and dies away over a few frames rather than jumping
        _amount += (want - _amount) * (1f - MathF.Exp(-10f * dt));
        if (want == 0 && _amount < 0.01f)
        {
            _amount = 0;
            if (!_atRest) Pose(0f);
            _atRest = true;
            return;
        }
        _atRest = false;
        // walking back plays the cycle backwards
        _phase += speed / Stride * MathF.Tau * dt;
        if (_phase > MathF.Tau) _phase -= MathF.Tau;
        else if (_phase < 0) _phase += MathF.Tau;
        Pose(_amount);
    }

    void Pose(float a)
    {
        float s = MathF.Sin(_phase), c = MathF.Cos(_phase);
        // a negative pitch swings a hanging limb forward; each arm goes with the opposite leg
        float leg = LegSwing * a * s;
        float arm = ArmSwing * a * s;
        Turn(2, -leg);
        Turn(3, leg);
        Turn(0, arm);
        Turn(1, -arm);
        // a knee bends while its foot swings through (its leg moving forward), and is straight while it carries the body
        float kneeL = KneeBend * a * MathF.Max(0f, c), kneeR = KneeBend * a * MathF.Max(0f, -c);
        Bend(0, kneeL);
        Bend(1, kneeR);
        // the body drops as the feet come apart, as far as keeps the lower foot on the ground: the bob
        float reach = MathF.Max(Reach(-leg, kneeL), Reach(leg, kneeR));
        Object.LocalPosition = _restPosition - new Vector3(0, _hipHeight - reach, 0);
        Object.LocalRotation = _restRotation * Turns.Pitch(Lean * a);
    }

    /// <summary>How far below the hip a leg's sole is, with its thigh turned and its knee bent by these degrees.</summary>
    float Reach(float thighDeg, float kneeDeg)
    {
        return _thigh * MathF.Cos(float.DegreesToRadians(thighDeg)) + (_hipHeight - _thigh) * MathF.Cos(float.DegreesToRadians(thighDeg + kneeDeg));
    }

    void Turn(int kind, float degrees)
    {
        var q = Turns.Pitch(degrees);
        var joints = _joints[kind];
        var rest = _rest[kind];
        // the swing is about the body's own side axis, in front of the joint's rest turn (the arms hang a little out)
        for (int i = 0; i < joints.Length; i++) joints[i].LocalRotation = q * rest[i];
    }

    void Bend(int side, float degrees)
    {
        var q = Turns.Pitch(degrees);
        var knees = _knees[side];
        var rest = _kneeRest[side];
        for (int i = 0; i < knees.Length; i++) knees[i].LocalRotation = rest[i] * q;
    }
}
