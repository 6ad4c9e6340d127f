using Zimo.Platform.Timing;

namespace Zimo.Platform.Services;

/// <summary>The game's web access: one shared <see cref="WebSession"/>. Calls are made and polled on the main
/// thread; replies arrive through the main-thread queue; time-outs run on scaled game time in
/// <see cref="PlatformServices.Tick"/>.</summary>
public static class Web
{
    private static WebSession? _session;

    private static Task? _gate;

    /// <summary>The shared session, made on first use.</summary>
    public static WebSession Session => _session ??= new WebSession { SendGate = _gate };

    /// <summary>Calls of the shared session made before <paramref name="ready"/> ends (however it ends) are sent when
    /// it does (the embedded servers starting); their time-outs run as usual. Main thread.</summary>
    public static void HoldRequestsUntil(Task ready)
    {
        _gate = ready;
        if (_session != null) _session.SendGate = ready;
    }

    /// <summary>A form POST with the fields in the given order; see <see cref="WebSession.PostForm"/>.</summary>
    public static WebCall PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, float timeoutSeconds) =>
        Session.PostForm(url, fields, timeoutSeconds);

    /// <summary>A GET; see <see cref="WebSession.Get"/>.</summary>
    public static WebCall Get(string url, float timeoutSeconds) => Session.Get(url, timeoutSeconds);

    /// <summary>Replaces the shared session with one over <paramref name="handler"/> (tests, tools); the old
    /// session's calls are aborted. Null returns to the platform's handler.</summary>
    public static void UseHandler(HttpMessageHandler? handler)
    {
        _session?.Dispose();
        _session = handler is null ? null : new WebSession(handler);
    }

    /// <summary>Advances time-outs by this frame's <see cref="Time.deltaTime"/>; end of frame.</summary>
    internal static void Tick() => _session?.Tick(Time.deltaTime);

    internal static void Shutdown()
    {
        _session?.Dispose();
        _session = null;
    }
}
