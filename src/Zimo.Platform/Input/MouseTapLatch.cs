namespace Zimo.Platform.Input;

/// <summary>Keeps a mouse click that went down and up between two polls of a device that reports the left button's held
/// state plus the number of times it went down since the last poll (raylib's state and the window's button events).
/// Such a click is not down at either poll, so it would be lost; the latch shows it as pressed and down for the frame of
/// the poll that found it, and as released at the next poll. Every press the snapshot shows gets its release before the
/// next press, so a press made while an earlier one is still shown waits one more poll (one waits at most).
/// Call <see cref="Apply"/> once per poll, after the snapshot's mouse fields hold the device's own state. Main thread
/// only; allocation-free.</summary>
public sealed class MouseTapLatch
{
    private bool _shownDown;
    private bool _waiting;

    /// <summary>Sets the snapshot's button fields from the device's held state, the presses since the last poll and what
    /// the last poll showed.</summary>
    /// <param name="s">The snapshot being filled, holding the device's own mouse state.</param>
    /// <param name="presses">How often the left button went down since the last poll; 0 when the device reports no
    /// events (its own press edge then counts as one).</param>
    public void Apply(DeviceSnapshot s, int presses)
    {
        var held = s.MouseDown;
        var count = Math.Max(presses, s.MousePressed ? 1 : 0) + (_waiting ? 1 : 0);
        _waiting = false;
        s.MousePressed = s.MouseReleased = false;
        if (_shownDown)
        {
            if (held && count == 0)
            {
                s.MouseDown = true;
            }
            else
            {
                // Up since the last poll (perhaps down again): the release now, a press at the next poll.
                s.MouseDown = false;
                s.MouseReleased = true;
                _waiting = count > 0;
            }
        }
        else if (count > 0)
        {
            s.MouseDown = s.MousePressed = true;
            _waiting = count > 1;
        }
        _shownDown = s.MouseDown;
    }
}
