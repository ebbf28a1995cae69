/*
 * Poses scene objects from keyframed clips and calls the clips' timed events. A clip finds the
 * object of each track by its path below the player's object and writes local position, rotation
 * and active state for a given time. Animation runs one clip chosen by name, while Animator picks
 * its clip by checking transitions against boolean parameters. Both advance by the clock's scaled
 * delta, write the pose first and fire events after it, so a callback finds the pose already
 * applied.
 */
using System.Numerics;

namespace Haulage.Engine;

/// <summary>Keyframes for one object below the animated one (a path of child names; "" for itself).</summary>
public sealed class AnimationTrack
{
    public string Path = "";
    /// <summary>
    /// Position and rotation keys must be in ascending time order, since sampling stops at the
    /// first key at or after the time. An empty list leaves that property alone.
    /// </summary>
    public List<(float Time, Vector3 Value)> Position = new();
    public List<(float Time, Quaternion Value)> Rotation = new();
    public List<(float Time, bool Value)> Active = new();
}

public sealed class AnimationClip
{
    public string Name = "";
    public float Length;
    public bool Loop;
    public List<AnimationTrack> Tracks = new();
    /// <summary>Calls made when the playhead passes their time.</summary>
    public List<(float Time, Action Call)> Events = new();

    public AnimationTrack Track(string path)
    {
        var t = Tracks.Find(x => x.Path == path);
        if (t == null) { t = new AnimationTrack { Path = path }; Tracks.Add(t); }
        return t;
    }

    internal void Sample(SceneObject root, float time)
    {
        foreach (var tr in Tracks)
        {
            var o = tr.Path.Length == 0 ? root : root.Find(tr.Path);
            if (o == null) continue;
            if (tr.Position.Count > 0) o.LocalPosition = SampleVec(tr.Position, time);
            if (tr.Rotation.Count > 0) o.LocalRotation = SampleRot(tr.Rotation, time);
            if (tr.Active.Count > 0)
            {
                // Active states don't blend: the last listed key at or before the time wins. Keys
                // false at 1 and true at 2 give false at 0.5, before the first key, and true at 2.
                bool v = tr.Active[0].Value;
                foreach (var (t, a) in tr.Active) if (t <= time) v = a;
                o.SetActive(v);
            }
        }
    }

    /// <summary>
    /// Needs at least one key and holds the end values outside the keyed range. Two keys at one
    /// time make a jump: with keys at 0, 1, 1 and 2, time 1 gives the first of the pair and 1.5
    /// lies halfway from the second to the last.
    /// </summary>
    static Vector3 SampleVec(List<(float Time, Vector3 Value)> keys, float t)
    {
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Count; i++)
            if (t <= keys[i].Time)
            {
                var (t0, v0) = keys[i - 1]; var (t1, v1) = keys[i];
                return Vector3.Lerp(v0, v1, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
            }
        return keys[^1].Value;
    }

    static Quaternion SampleRot(List<(float Time, Quaternion Value)> keys, float t)
    {
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Count; i++)
            if (t <= keys[i].Time)
            {
                var (t0, v0) = keys[i - 1]; var (t1, v1) = keys[i];
                return Quaternion.Slerp(v0, v1, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
            }
        return keys[^1].Value;
    }

    /// <summary>Fires the events in (from, to]; a start of -1 takes in the events at time 0.</summary>
    internal void FireEvents(float from, float to)
    {
        // Calls run in list order, not time order, and must not add or remove events of this clip,
        // which would break the enumeration.
        foreach (var (t, call) in Events)
            if (t > from && t <= to) call();
    }
}

/// <summary>Plays named clips on its object in game time; the first clip plays when the object is enabled.</summary>
public sealed class Animation : Component
{
    public List<AnimationClip> Clips = new();
    public bool PlayAutomatically = true;
    AnimationClip? _current;
    float _time;
    bool _firedStart;

    public bool IsPlaying => _current != null;
    public string? CurrentClip => _current?.Name;
    public float PlaybackTime => _time;

    protected internal override void OnEnable()
    {
        if (PlayAutomatically && Clips.Count > 0) Play(Clips[0].Name);
    }

    public void Play(string name)
    {
        // An unknown name leaves nothing playing. A known clip is posed at once, but its events at
        // time 0 wait for the next Update.
        _current = Clips.Find(c => c.Name == name);
        _time = 0; _firedStart = false;
        if (_current != null) _current.Sample(Object, 0);
    }

    public void Stop() => _current = null;

    protected internal override void Update()
    {
        var clip = _current;
        if (clip == null) return;
        float from = _time;
        if (!_firedStart) { _firedStart = true; from = -1; }
        _time += Clock.DeltaTime;
        clip.Sample(Object, MathF.Min(_time, clip.Length));
        // Sampling can switch objects on or off, and code run by that may call Play or Stop; the
        // old clip's events must not fire then.
        if (_current != clip) return;
        clip.FireEvents(from, MathF.Min(_time, clip.Length));
        if (_current != clip) return;
        if (_time >= clip.Length)
        {
            // The wrap keeps the overshoot and re-arms the events at time 0. With length 1, time
            // 0.95 and delta 0.1, this frame shows the pose at 1 and fires (0.95, 1]; the next
            // starts from 0.05 and fires from -1.
            if (clip.Loop) { _time %= MathF.Max(0.001f, clip.Length); _firedStart = false; }
            else _current = null;
        }
    }
}

/// <summary>States that each play a clip, moved between by boolean parameters.</summary>
public sealed class Animator : Component
{
    public sealed record Transition(string From, string To, string Parameter, bool Value);

    public List<AnimationClip> States = new();
    public List<Transition> Transitions = new();
    public string DefaultState = "";
    readonly Dictionary<string, bool> _params = new();
    AnimationClip? _state;
    float _time;
    bool _firedStart;

    public string? CurrentState => _state?.Name;
    public float StateTime => _time;

    public void SetBool(string name, bool value) => _params[name] = value;
    public bool GetBool(string name) => _params.TryGetValue(name, out var v) && v;

    protected internal override void OnEnable()
    {
        _state = States.Find(s => s.Name == DefaultState) ?? (States.Count > 0 ? States[0] : null);
        _time = 0;
        _firedStart = false;
        _state?.Sample(Object, 0);
    }

    // a loop, not States.Find with a lambda: the lambda's capture of the transition cost an allocation per
    // transition every frame
    AnimationClip? StateNamed(string name)
    {
        for (int i = 0; i < States.Count; i++) if (States[i].Name == name) return States[i];
        return null;
    }

    protected internal override void Update()
    {
        if (_state == null) return;
        // The first transition that fits and names an existing state wins, one a frame. A
        // parameter never set reads as false, so a transition waiting for false can fire without
        // any SetBool.
        foreach (var t in Transitions)
        {
            if ((t.From == _state.Name || t.From == "*") && t.To != _state.Name && GetBool(t.Parameter) == t.Value)
            {
                var next = StateNamed(t.To);
                if (next != null) { _state = next; _time = 0; _firedStart = false; break; }
            }
        }
        var state = _state;
        float prev = _time;
        bool first = !_firedStart;
        _firedStart = true;
        _time += Clock.DeltaTime;
        float len = MathF.Max(0.001f, state.Length);
        if (!state.Loop)
        {
            // Past its end the state holds its last pose and stays current until a transition
            // leaves it, while _time goes on growing.
            state.Sample(Object, MathF.Min(_time, len));
            if (first) state.FireEvents(-1, MathF.Min(_time, len));
            else if (prev < len) state.FireEvents(prev, MathF.Min(_time, len));
            return;
        }
        state.Sample(Object, _time % len);
        // every round the playhead finished fires to its end, the next one from its start
        long round = (long)(prev / len), last = (long)(_time / len);
        // _time isn't wrapped, so rounds come from division. With length 0.5, a step from 0.4 to
        // 0.65 goes from round 0 to 1 and fires (0.4, 0.5], then (-1, 0.15].
        float from = first ? -1 : prev - round * len;
        for (; round < last && _state == state; round++)
        {
            state.FireEvents(from, len);
            from = -1;
        }
        if (_state == state) state.FireEvents(from, _time - last * len);
    }
}
