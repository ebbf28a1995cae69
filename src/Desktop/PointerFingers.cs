using System.Numerics;
using Haulage.Engine;

namespace Haulage.Desktop;

/// <summary>
/// Turns the left button's presses and releases since the last frame, in order, into fingers: a press held
/// past the frame is a finger that stays down, a press and release between two frames is a quick tap (it
/// begins and ends in the next frame), a release lifts the held finger. Each new press is a new finger id.
/// </summary>
public sealed class PointerFingers
{
    const int Ids = 16;
    int _held = -1;
    int _next;

    /// <summary>The finger down now, or −1.</summary>
    public int Held => _held;

    /// <param name="presses">the button's changes since the last frame, oldest first: true a press, false a release</param>
    /// <param name="downNow">the button as the window reports it now (mends a change the event source missed)</param>
    public void Apply(InputState input, IReadOnlyList<bool> presses, bool downNow, Vector2 at)
    {
        bool pending = false;
        for (int i = 0; i < presses.Count; i++)
        {
            if (presses[i])
            {
                if (_held < 0) pending = true;
            }
            else if (pending)
            {
                input.TapTouch(NextId(), at);
                pending = false;
            }
            else if (_held >= 0)
            {
                input.LiftTouch(_held);
                _held = -1;
            }
        }
        if (pending) _held = NextId();
        if (presses.Count == 0)
        {
            if (downNow && _held < 0) _held = NextId();
            else if (!downNow && _held >= 0) { input.LiftTouch(_held); _held = -1; }
        }
        if (_held >= 0) input.SetTouch(_held, at);
    }

    int NextId()
    {
        int id = _next;
        _next = (_next + 1) % Ids;
        if (id == _held) { id = _next; _next = (_next + 1) % Ids; }
        return id;
    }
}
