namespace Zimo.Platform.Input;

/// <summary>Keeps a key tap that went down and up between two polls of a device that reports held state plus a queue of
/// key-down events (raylib: <c>IsKeyDown</c> and <c>GetKeyPressed</c>). Such a tap is not down at either poll, so it
/// would be lost; the latch shows it as pressed and down for the frame of the poll that found it, and as released at
/// the next poll. A key tapped again in the frame its earlier tap is released waits one more poll, so every tap is
/// its own press. Call <see cref="Apply"/> once per poll, after the snapshot's key sets hold the device's own state.
/// Main thread only; allocation-free after the first taps.</summary>
public sealed class KeyTapLatch
{
    private HashSet<Key> _shown = new();
    private HashSet<Key> _released = new();
    private readonly HashSet<Key> _waiting = new();

    /// <summary>Keys shown as down by the latch in the last poll (taps the device no longer holds).</summary>
    public IReadOnlyCollection<Key> Shown => _shown;

    /// <summary>Releases the taps shown at the last poll, then adds each waiting or queued key that is not down now as
    /// a tap.</summary>
    /// <param name="s">The snapshot being filled, holding the device's own key state.</param>
    /// <param name="queued">The keys that went down since the last poll, in order (duplicates and <see cref="Key.None"/>
    /// are fine).</param>
    public void Apply(DeviceSnapshot s, ReadOnlySpan<Key> queued)
    {
        (_released, _shown) = (_shown, _released);
        _shown.Clear();
        foreach (var key in _released)
            if (!s.KeysDown.Contains(key)) s.KeysReleased.Add(key);
        foreach (var key in _waiting) Tap(s, key);
        _waiting.Clear();
        foreach (var key in queued)
        {
            if (_released.Contains(key) && !s.KeysDown.Contains(key)) _waiting.Add(key);
            else Tap(s, key);
        }
    }

    private void Tap(DeviceSnapshot s, Key key)
    {
        if (key == Key.None || s.KeysDown.Contains(key)) return;
        s.KeysDown.Add(key);
        s.KeysPressed.Add(key);
        // Up again by this poll: whatever the device says about its release belongs to the next frame.
        s.KeysReleased.Remove(key);
        _shown.Add(key);
    }
}
