using System.Collections.Concurrent;
using System.Net;
using LiteNetLib.Layers;

namespace Zimo.Platform.Net;

/// <summary>Test hook under LiteNetLib: drops datagrams by chance (loss) or all of them (black-hole: the
/// connection stays up on the other side until its heartbeat time-out). Applies to every endpoint, or to
/// one endpoint when set per endpoint (the server's per-client hooks). Thread-safe; the transport calls it
/// on its own threads for every datagram in and out.</summary>
public sealed class FaultLayer : PacketLayerBase
{
    private sealed record Fault(int LossPercent, bool BlackHole);

    // Keyed by address and port: LiteNetLib's peer objects are endpoints with their own hash codes.
    private readonly ConcurrentDictionary<(IPAddress, int), Fault> _byEndpoint = new();
    private volatile int _lossPercent;
    private volatile bool _blackHole;
    private volatile bool _any;

    public FaultLayer() : base(0) { }

    /// <summary>Chance in percent (0 to 100) that any datagram in either direction is lost.</summary>
    public int LossPercent { get => _lossPercent; set { _lossPercent = Math.Clamp(value, 0, 100); Refresh(); } }

    /// <summary>Drops every datagram in both directions while set.</summary>
    public bool BlackHole { get => _blackHole; set { _blackHole = value; Refresh(); } }

    /// <summary>Faults for a single remote endpoint; zero loss and no black-hole clears them.</summary>
    public void SetEndpoint(IPEndPoint endPoint, int lossPercent, bool blackHole)
    {
        var key = (endPoint.Address, endPoint.Port);
        if (lossPercent <= 0 && !blackHole) _byEndpoint.TryRemove(key, out _);
        else _byEndpoint[key] = new Fault(Math.Clamp(lossPercent, 0, 100), blackHole);
        Refresh();
    }

    private void Refresh() => _any = _blackHole || _lossPercent > 0 || !_byEndpoint.IsEmpty;

    private bool Drop(IPEndPoint endPoint)
    {
        if (!_any) return false;
        if (_blackHole) return true;
        var loss = _lossPercent;
        if (!_byEndpoint.IsEmpty && _byEndpoint.TryGetValue((endPoint.Address, endPoint.Port), out var f))
        {
            if (f.BlackHole) return true;
            loss = Math.Max(loss, f.LossPercent);
        }
        return loss > 0 && System.Random.Shared.Next(100) < loss;
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (Drop(endPoint)) length = 0;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        if (Drop(endPoint)) length = 0;
    }
}
