using System.Net;

namespace Zimo.Server.Match;

public sealed class MatchServerOptions
{
    public const int DefaultPort = 29742;

    public IPAddress BindAddress { get; set; } = IPAddress.Loopback;
    /// <summary>Port to bind; 0 picks a free port (tests).</summary>
    public int Port { get; set; } = DefaultPort;
    public int MaxClients { get; set; } = 4000;
    /// <summary>Seconds a connection may take to sign in before it is closed.</summary>
    public double SignInDeadlineSeconds { get; set; } = 5;
    /// <summary>Seconds of silence (not even the transport's keep-alive) after which the session holding a player id
    /// counts as gone when that id signs in again (a copy of the game that was killed and restarted); a session that
    /// is heard from within this time keeps its id and the new sign-in is refused once it has waited this long.</summary>
    public double StaleSessionSeconds { get; set; } = 3;
    /// <summary>Connections one address may hold at once (loopback exempt unless <see cref="LimitLoopback"/>).</summary>
    public int MaxClientsPerAddress { get; set; } = 16;
    /// <summary>Counts loopback against <see cref="MaxClientsPerAddress"/> too (tests).</summary>
    public bool LimitLoopback { get; set; }
}
