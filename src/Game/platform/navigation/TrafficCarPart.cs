using System.Numerics;
using Haulage.Engine;

namespace Haulage.Game.Platform.Navigation;

/// <summary>
/// A part the scene adds to a traffic car that the traffic system updates once a frame in its own loop (a component
/// of every car costs a call and a cache miss each); it is switched off as a component when it is taken over.
/// A class rather than an interface: the loop's call is a plain virtual one.
/// </summary>
public abstract class TrafficCarPart : Component
{
    /// <summary>Now updated by the traffic system: it starts again as a component would when enabled.</summary>
    public abstract void TakenOver();
    /// <summary>
    /// The frame's update, with the main camera of the frame (null when there is none) and the car's world place
    /// and forward axis as its last move left them. Tells when the part is at rest, so that another call with the car
    /// at the same place would change nothing (it is then not called): infinity, whatever the camera; a distance d,
    /// while there is a main camera farther than d from the place (squared distances compared); negative, never.
    /// </summary>
    public abstract float FrameUpdate(Camera? mainCamera, Vector3 position, Vector3 forward);

    /// <summary>
    /// Farther than this from the main camera the part does nothing but save up its wheels' roll, which the system
    /// then does itself on its own arrays (a car out of sight is not called at all); 0: it always wants its calls.
    /// </summary>
    public virtual float SavesRollBeyond => 0;
    /// <summary>The radius the saved roll is worked out with, m.</summary>
    public virtual float SavedRollRadius => 0.5f;
    /// <summary>Hands the roll bookkeeping to the system: the last place and the roll saved up, degrees.</summary>
    public virtual void LendRoll(out Vector3 last, out float pendingDeg) { last = default; pendingDeg = 0; }
    /// <summary>Takes the roll bookkeeping back from the system.</summary>
    public virtual void ReturnRoll(Vector3 last, float pendingDeg) { }
}
