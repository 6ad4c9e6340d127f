using System.Net;

namespace Zimo.Platform.Net;

/// <summary>Asks whether a room or match service answers at an address, as its clients first reach it: by a connect
/// with the service's connection key.</summary>
public static class ServiceProbe
{
    /// <summary>True when the connect is accepted, or refused by a service that is full, within <paramref name="within"/>;
    /// the connection is closed at once. Blocks the calling thread (the embedded services' start, on a worker).</summary>
    public static bool Answers(IPEndPoint at, string connectionKey, TimeSpan within)
    {
        using var link = new NetLink(connectionKey);
        var deadline = NetLink.Clock + within.TotalSeconds;
        link.Connect(at.Address.ToString(), at.Port);
        while (true)
        {
            while (link.TryDequeue(out var m))
            {
                if (m.Kind == NetLink.Kind.Connected) return true;
                if (m.Kind == NetLink.Kind.Disconnected) return m.Cause == DisconnectCause.MaxCcuReached;
            }
            if (NetLink.Clock >= deadline) return false;
            Thread.Sleep(5);
        }
    }
}
