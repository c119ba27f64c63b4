using System.Numerics;
using Coil.Engine;

namespace Coil.Desktop;

/// <summary>
/// Turns a pointer's position and button state, frame by frame, into one touch (Began, Moved,
/// Stationary, Ended) plus the press and release events buttons need.
/// </summary>
public sealed class PointerTranslator
{
    private bool wasDown;
    private Vector2 last;

    public bool IsDown => wasDown;

    public void Update(Vector2 position, bool down, InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        input.QueuePointerMove(position);
        if (down && !wasDown)
        {
            input.QueueTouch(new Touch(0, TouchPhase.Began, position));
            input.QueuePointer(new PointerEvent(PointerAction.Down, position));
        }
        else if (down)
        {
            var phase = Vector2.DistanceSquared(position, last) > 1e-6f ? TouchPhase.Moved : TouchPhase.Stationary;
            input.QueueTouch(new Touch(0, phase, position));
        }
        else if (wasDown)
        {
            input.QueueTouch(new Touch(0, TouchPhase.Ended, position));
            input.QueuePointer(new PointerEvent(PointerAction.Up, position));
        }
        wasDown = down;
        last = position;
    }

    /// <summary>Ends a touch in progress, as when the window loses focus mid-drag.</summary>
    public void Cancel(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!wasDown) return;
        input.QueueTouch(new Touch(0, TouchPhase.Canceled, last));
        input.QueuePointer(new PointerEvent(PointerAction.Up, last));
        wasDown = false;
    }
}
