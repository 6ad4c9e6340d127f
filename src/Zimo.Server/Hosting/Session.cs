using LiteNetLib;

namespace Zimo.Server.Hosting;

/// <summary>One connected client of a <see cref="UdpService"/>. Lives on the service's loop thread only.</summary>
public class Session
{
    internal Session(int id, LiteNetPeer peer) { Id = id; Peer = peer; }

    /// <summary>Server-assigned id, unique for the service's lifetime; the handle test hooks use.</summary>
    public int Id { get; }
    internal LiteNetPeer Peer { get; }
    public bool IsOpen { get; internal set; } = true;

    /// <summary>Fixed one-way delay in seconds (a region's artificial delay).</summary>
    public double BaseDelay { get; set; }
    internal double AddedLatency;
    internal double Jitter;
    internal double LastInboundDue;
    internal double LastOutboundDue;

    internal double Tokens = 2 * Zimo.Platform.Net.NetLimits.MessagesPerSecond;
    internal double TokensAt;
    /// <summary>Messages dropped because the client exceeded its rate.</summary>
    public int DroppedForRate { get; internal set; }

    /// <summary>Listed for the flush at the end of the loop's pass.</summary>
    internal bool FlushQueued;

    internal bool SignedIn;
    internal double ConnectedAt;
    internal System.Net.IPAddress? Address;

    internal bool Delayed => BaseDelay > 0 || AddedLatency > 0 || Jitter > 0;
}
