/*
 * Gives engine tests components that record the callbacks they receive, and shortcuts that build a
 * host and scene objects. A test adds a probe or contact log to an object, runs the engine, then
 * reads the journal, counters or event list. Make's helpers create an object, place it and add its
 * components in one call.
 */
using System.Numerics;

namespace Haulage.Engine.Tests.Support;

/// <summary>Writes every lifecycle call it gets into a shared journal as "name:Call".</summary>
public class Probe : Component
{
    /// <summary>
    /// Each probe starts with its own list; assigning one list to several probes shows the order of
    /// calls between them. Calls noted before the assignment stay in the old list.
    /// </summary>
    public List<string> Journal = new();
    public Action<Probe>? OnAwake, OnEnabled, OnStart, OnUpdate;
    public int Updates, FixedUpdates, LateUpdates;

    void Note(string what) => Journal.Add(Name + ":" + what);

    protected override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected override void OnEnable() { Note("OnEnable"); OnEnabled?.Invoke(this); }
    protected override void Start() { Note("Start"); OnStart?.Invoke(this); }
    /// <summary>
    /// Only the first update is journalled, while the counter and callback run each time: three
    /// updates give Updates = 3 and one entry.
    /// </summary>
    protected override void Update() { if (Updates++ == 0) Note("Update"); OnUpdate?.Invoke(this); }
    protected override void FixedUpdate() => FixedUpdates++;
    protected override void LateUpdate() => LateUpdates++;
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

/// <summary>Counts trigger and collision callbacks with the name of the other collider's object.</summary>
public sealed class ContactLog : Component
{
    public readonly List<string> Events = new();
    public int Stays;
    public float LastImpact;
    protected override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Object.Name);
    protected override void OnTriggerStay(Collider other) => Stays++;
    protected override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Object.Name);
    /// <summary>
    /// Holds the latest hit only; a second collision overwrites the speed of the first.
    /// </summary>
    protected override void OnCollisionEnter(Collision c) { Events.Add("hit " + c.Other.Object.Name); LastImpact = c.ImpactSpeed; }
}

public static class Make
{
    public static HeadlessHost Host(double frameTime = 1.0 / 60.0) => new(frameTime: frameTime);

    public static T Add<T>(this GameEngine engine, string name, SceneObject? parent = null) where T : Component, new()
        => engine.CreateObject(name, parent).AddComponent<T>();

    /// <summary>
    /// The object is placed and the body's kinematic flag set before the collider is added.
    /// </summary>
    public static Body Body(GameEngine engine, string name, Vector3 at, Vector3 size, bool kinematic = false)
    {
        var o = engine.CreateObject(name);
        o.Position = at;
        var body = o.AddComponent<Body>();
        body.IsKinematic = kinematic;
        var c = o.AddComponent<Collider>();
        c.Size = size;
        return body;
    }

    public static Collider Volume(GameEngine engine, string name, Vector3 at, ColliderShape shape, Vector3 size, float radius = 0.5f, bool trigger = true)
    {
        var o = engine.CreateObject(name);
        o.Position = at;
        var c = o.AddComponent<Collider>();
        // Size and radius are both set whatever the shape, so a caller passes a size even for a
        // shape defined by its radius.
        c.Shape = shape; c.Size = size; c.Radius = radius; c.IsTrigger = trigger;
        return c;
    }
}
