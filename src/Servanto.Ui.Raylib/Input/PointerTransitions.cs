namespace Servanto.Ui.Raylib.Input;

using System.Numerics;
using Servanto.Ui.Input;

/// <summary>
/// The pointer button's presses and releases in the order the window system reported them,
/// handed to the toolkit a tap at a time. A press and its release that came within one poll
/// (a short tap, or a slow frame) still reach the snapshot, as one frame's press and release;
/// several taps in one poll go out over the following frames, so that each sees the scene its
/// predecessor left and none is merged away.
/// </summary>
public sealed class PointerTransitions
{
    private readonly Queue<(bool Down, Vector2 At)> _pending = new();
    private bool _down;

    /// <summary>Transitions not yet handed on; the window has input to deliver while any wait.</summary>
    public int Pending => _pending.Count;

    /// <summary>Records one transition where the pointer was when it happened.</summary>
    public void Add(bool down, Vector2 at) => _pending.Enqueue((down, at));

    /// <summary>
    /// Fills the snapshot's pointer for one frame: the next press (with its release when the
    /// pointer did not move in between, since the toolkit checks a tap's release against the press's
    /// place and a drag needs both places), or the next release alone. Without a transition the
    /// pointer is where <paramref name="now"/> says and the button stays as it was.
    /// </summary>
    public void TakeFrame(InputSnapshot input, Vector2 now)
    {
        input.PointerPressed = false;
        input.PointerReleased = false;
        var at = now;
        if (_pending.TryDequeue(out var first))
        {
            at = first.At;
            _down = first.Down;
            input.PointerPressed = first.Down;
            input.PointerReleased = !first.Down;
            if (first.Down && _pending.TryPeek(out var next) && !next.Down && next.At == first.At)
            {
                _pending.Dequeue();
                _down = false;
                input.PointerReleased = true;
            }
        }

        input.PointerX = at.X;
        input.PointerY = at.Y;
        input.PointerDown = _down;
    }
}
