using System.Net;

namespace Zimo.Server.Match;

public sealed class MatchServerOptions
{
    public const int DefaultPort = 47112;

    public IPAddress BindAddress { get; set; } = IPAddress.Loopback;
    /// <summary>Port to bind; 0 picks a free port (tests).</summary>
    public int Port { get; set; } = DefaultPort;
    public int MaxClients { get; set; } = 4000;
    /// <summary>Seconds a connection may take to sign in before it is closed.</summary>
    public double SignInDeadlineSeconds { get; set; } = 5;
    /// <summary>Connections one address may hold at once (loopback exempt unless <see cref="LimitLoopback"/>).</summary>
    public int MaxClientsPerAddress { get; set; } = 16;
    /// <summary>Counts loopback against <see cref="MaxClientsPerAddress"/> too (tests).</summary>
    public bool LimitLoopback { get; set; }
}
