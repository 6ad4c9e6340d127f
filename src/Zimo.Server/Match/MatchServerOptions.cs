using System.Net;

namespace Zimo.Server.Match;

public sealed class MatchServerOptions
{
    public const int DefaultPort = 47112;

    public IPAddress BindAddress { get; set; } = IPAddress.Loopback;
    /// <summary>Port to bind; 0 picks a free port (tests).</summary>
    public int Port { get; set; } = DefaultPort;
    public int MaxClients { get; set; } = 4000;
}
