using System.Net;

namespace Zimo.Server.Rooms;

/// <summary>A region of the room service. <see cref="Host"/> and <see cref="Port"/> default to the
/// service's own address, so every region of the stand-in is served by the same socket; the artificial
/// one-way delay applies to every message to and from a client of the region, and to its pings.</summary>
public sealed record RegionConfig(string Code, int OneWayDelayMs = 0, bool Enabled = true, string? Host = null, int? Port = null);

public sealed class RoomServerOptions
{
    public const int DefaultPort = 29741;
    public const string DefaultAppId = "zimo-realtime";

    public IPAddress BindAddress { get; set; } = IPAddress.Loopback;
    /// <summary>Port to bind; 0 picks a free port (tests).</summary>
    public int Port { get; set; } = DefaultPort;
    /// <summary>Host name the name server lists for regions without their own host.</summary>
    public string PublicHost { get; set; } = "127.0.0.1";
    /// <summary>App ids that may connect; a client with another id is refused.</summary>
    public List<string> AppIds { get; set; } = [DefaultAppId];
    public List<RegionConfig> Regions { get; set; } =
    [
        new("jp"),
        new("asia", 15),
        new("us", 45),
        new("eu", 60),
    ];
    /// <summary>Region a client gets when it asks for none.</summary>
    public string DefaultRegion { get; set; } = "jp";
    public int MaxClients { get; set; } = 4000;
    /// <summary>Seconds a connection may take to ask for the region list or authenticate before it is closed.</summary>
    public double SignInDeadlineSeconds { get; set; } = 5;
    /// <summary>Connections one address may hold at once (loopback exempt unless <see cref="LimitLoopback"/>).</summary>
    public int MaxClientsPerAddress { get; set; } = 16;
    /// <summary>Counts loopback against <see cref="MaxClientsPerAddress"/> too (tests).</summary>
    public bool LimitLoopback { get; set; }
    /// <summary>Seconds of silence (not even the transport's keep-alive, which a live client sends every second) after
    /// which a room whose only member is that client is no longer offered to random joins: a copy that died in its room
    /// would otherwise hold it open until the transport's own time-out.</summary>
    public double StaleMemberSeconds { get; set; } = 3;
    /// <summary>Loop pass length in milliseconds (<see cref="Hosting.UdpService.PassMilliseconds"/>): a relayed event
    /// waits up to this long in the socket, and a client's acknowledgements and events of one pass share a datagram.</summary>
    public int PassMilliseconds { get; set; } = 4;
}
