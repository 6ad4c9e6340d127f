using Zimo.Server.Match;
using Zimo.Server.Rooms;

namespace Zimo.Server.Hosting;

public sealed class ServerHostOptions
{
    /// <summary>Room service options; null leaves the room service out.</summary>
    public RoomServerOptions? Rooms { get; set; } = new();
    /// <summary>Match service options; null leaves the match service out.</summary>
    public MatchServerOptions? Match { get; set; } = new();

    /// <summary>Options for tests: every service on loopback with a free port.</summary>
    public static ServerHostOptions ForTests() => new()
    {
        Rooms = new RoomServerOptions { Port = 0 },
        Match = new MatchServerOptions { Port = 0 },
    };
}

/// <summary>Composes the server process's services. Parts are started in the order added and stopped in
/// reverse; more services (the web API) join with <see cref="Add"/> before <see cref="Start"/>.
/// Usable in-process: tests build one with free ports, start it, read the bound ports and stop it.</summary>
public sealed class ServerHost : IDisposable
{
    private readonly List<IServerPart> _parts = new();
    private readonly List<IServerPart> _started = new();

    public ServerHost(ServerHostOptions? options = null)
    {
        options ??= new ServerHostOptions();
        if (options.Rooms != null) Add(Rooms = new RoomServer(options.Rooms));
        if (options.Match != null) Add(Match = new MatchServer(options.Match));
    }

    public RoomServer? Rooms { get; }
    public MatchServer? Match { get; }
    public IReadOnlyList<IServerPart> Parts => _parts;
    public bool IsStarted => _started.Count > 0;

    /// <summary>The part whose start failed in the last <see cref="Start"/>, or null.</summary>
    public IServerPart? FailedPart { get; private set; }

    /// <summary>Adds a service; only before <see cref="Start"/>.</summary>
    public ServerHost Add(IServerPart part)
    {
        if (IsStarted) throw new InvalidOperationException("add parts before starting the host");
        _parts.Add(part);
        return this;
    }

    /// <summary>Starts every part in order; if one fails, the ones already started are stopped and the error is rethrown.</summary>
    public void Start()
    {
        if (IsStarted) return;
        FailedPart = null;
        try
        {
            foreach (var p in _parts)
            {
                FailedPart = p;
                p.Start();
                _started.Add(p);
            }
            FailedPart = null;
        }
        catch
        {
            Stop();
            throw;
        }
    }

    public void Stop()
    {
        for (var i = _started.Count - 1; i >= 0; i--)
        {
            try { _started[i].Stop(); }
            catch (Exception e) { Console.Error.WriteLine($"[{_started[i].Name}] stop failed: {e.Message}"); }
        }
        _started.Clear();
    }

    public void Dispose() => Stop();
}
