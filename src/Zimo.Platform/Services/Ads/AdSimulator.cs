using Zimo.Platform.Timing;

namespace Zimo.Platform.Services.Ads;

/// <summary>
/// The machinery the simulated ad networks share: a queue of timed events on the engine's unscaled clock (so ads load
/// and count down while the game is paused), and the fill, failure and delay draws of each network from the
/// settings (<see cref="SettingKeys.AdSimulationOf"/>, read at each load or show, so a test can change them between
/// calls). Every SDK event the networks raise runs from <see cref="Tick"/>, on the main thread: events fall due in
/// the order of their due time, then of scheduling; an event scheduled while the tick runs waits for the next tick.
/// A rate of 0 or 1 takes no draw, so scripted tests never depend on the seed.
/// </summary>
public static class AdSimulator
{
    private sealed record Pending(double Due, long Seq, Action Run);

    private static readonly List<Pending> Queue = new();
    private static List<Pending>? _due;
    private static long _seq;
    private static System.Random _draws = new(0);

    static AdSimulator() => Engine.Resetting += Reset;

    /// <summary>The networks' clock: the engine's unscaled time. An event scheduled <c>d</c> seconds ahead runs at the
    /// tick of the first frame whose unscaled time has reached the time of scheduling plus <c>d</c>.</summary>
    public static double Clock => Engine.UnscaledClock;

    /// <summary>Events waiting to fall due.</summary>
    public static int PendingCount => Queue.Count;

    /// <summary>Reseeds the fill and failure draws (also done, with 0, at every engine reset).</summary>
    public static void Seed(int seed) => _draws = new System.Random(seed);

    /// <summary>Runs every event that is due on the unscaled clock, counts the open ad screen down by this frame's
    /// <see cref="Time.unscaledDeltaTime"/>, then brings the drawn panels up to date (<see cref="AdOverlay"/>). Called once per frame by <see cref="PlatformServices.Tick"/>, at
    /// the end of the frame after LateUpdate, on the main thread.</summary>
    public static void Tick()
    {
        var now = Clock;
        // A list kept between ticks; taken while in use, so a tick started from an event gets its own.
        var due = _due ?? new List<Pending>();
        _due = null;
        try
        {
            foreach (var p in Queue)
                if (p.Due <= now + Coroutines.Epsilon) due.Add(p);
            foreach (var p in due) Queue.Remove(p);
            foreach (var p in due) Engine.Call(p.Run);
        }
        finally
        {
            due.Clear();
            _due = due;
        }
        AdScreen.Advance(Time.unscaledDeltaTime);
        AdOverlay.Sync();
    }

    /// <summary>Schedules <paramref name="run"/> <paramref name="seconds"/> from now on the networks' clock.</summary>
    internal static void After(float seconds, Action run)
    {
        var p = new Pending(Clock + Math.Max(0f, seconds), ++_seq, run);
        var i = Queue.FindIndex(q => q.Due > p.Due);
        Queue.Insert(i < 0 ? Queue.Count : i, p);
    }

    /// <summary>Runs <paramref name="run"/> at the next tick (an SDK reporting back "later").</summary>
    internal static void Soon(Action run) => After(0f, run);

    /// <summary>Seconds a load of network <paramref name="code"/> takes (negative settings count as 0).</summary>
    internal static float LoadDelay(string code) =>
        Math.Max(0f, Settings.Current.Get(SettingKeys.AdSimulationOf(code).LoadDelaySeconds));

    /// <summary>Whether a load of network <paramref name="code"/> fills.</summary>
    internal static bool Fills(string code) => Draw(Settings.Current.Get(SettingKeys.AdSimulationOf(code).FillRate));

    /// <summary>Whether a show of network <paramref name="code"/> fails.</summary>
    internal static bool ShowFails(string code) => Draw(Settings.Current.Get(SettingKeys.AdSimulationOf(code).FailureRate));

    /// <summary>A load: after the network's delay, <paramref name="filled"/> or <paramref name="failed"/> by its fill rate.</summary>
    internal static void Load(string code, Action filled, Action failed)
    {
        var fills = Fills(code);
        After(LoadDelay(code), fills ? filled : failed);
    }

    private static bool Draw(float rate)
    {
        if (!(rate > 0f)) return false;
        if (rate >= 1f) return true;
        return _draws.NextDouble() < rate;
    }

    private static void Reset()
    {
        Queue.Clear();
        _seq = 0;
        _draws = new System.Random(0);
    }
}
