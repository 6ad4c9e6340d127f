using Zimo.Platform.Net;
using Zimo.Platform.Timing;

namespace Zimo.Online;

/// <summary>One long-lived network client of the game: made on first use and registered for servicing every frame,
/// replaceable, and disposed by an engine reset.</summary>
internal sealed class ServiceClient<T> where T : class, IServicedClient, IDisposable
{
    private readonly Func<T> _make;
    private T? _client;

    /// <param name="make">makes the client on first use</param>
    public ServiceClient(Func<T> make)
    {
        _make = make;
        Engine.Resetting += Reset;
    }

    /// <summary>The client, or null before the first use.</summary>
    public T? Current => _client;

    /// <summary>The client; made (and registered for servicing) on the first call, main thread.</summary>
    public T Get()
    {
        if (_client is not null) return _client;
        _client = _make();
        NetServiceRegistry.Register(_client);
        return _client;
    }

    /// <summary>Replaces the client; the old one is disposed.</summary>
    public void Use(T client)
    {
        if (ReferenceEquals(client, _client)) return;
        Reset();
        _client = client;
        NetServiceRegistry.Register(client);
    }

    private void Reset()
    {
        _client?.Dispose();
        _client = null;
    }
}
