using System.Net;
using Zimo.Platform.Net;

namespace Zimo.Server.Hosting;

/// <summary>Who may hold a seat: at most <see cref="MaxClientsPerAddress"/> connections from one address
/// (loopback exempt unless <see cref="LimitLoopback"/>), a sign-in within <see cref="SignInDeadlineSeconds"/>
/// of connecting.</summary>
public abstract partial class UdpService
{
    private readonly Dictionary<IPAddress, int> _perAddress = new();

    /// <summary>Seconds a connection may stay without signing in before it is closed
    /// (<see cref="DisconnectCause.InvalidAuthentication"/>); 0 or less waits for ever. Set before <see cref="Start"/>.</summary>
    public double SignInDeadlineSeconds { get; set; } = 5;

    /// <summary>Connections one address may hold at once; further ones are refused with
    /// <see cref="DisconnectCause.MaxCcuReached"/>. 0 or less: no limit. Set before <see cref="Start"/>.</summary>
    public int MaxClientsPerAddress { get; set; } = 16;

    /// <summary>Whether loopback addresses count against <see cref="MaxClientsPerAddress"/> (off: the benchmark
    /// and two game copies on one machine all connect from loopback).</summary>
    public bool LimitLoopback { get; set; }

    /// <summary>Called by a service once a session has signed in (loop thread); a session that never does is
    /// closed at the deadline.</summary>
    protected static void MarkSignedIn(Session s) => s.SignedIn = true;

    private bool Counted(IPAddress address) => MaxClientsPerAddress > 0 && (LimitLoopback || !IPAddress.IsLoopback(address));

    private bool AdmitsAddress(IPEndPoint from) =>
        !Counted(from.Address) || _perAddress.GetValueOrDefault(from.Address) < MaxClientsPerAddress;

    private void Admitted(Session s)
    {
        s.ConnectedAt = Now;
        s.Address = s.Peer.Address;
        if (Counted(s.Address)) _perAddress[s.Address] = _perAddress.GetValueOrDefault(s.Address) + 1;
    }

    private void Released(Session s)
    {
        if (s.Address == null || !_perAddress.TryGetValue(s.Address, out var n)) return;
        if (n <= 1) _perAddress.Remove(s.Address);
        else _perAddress[s.Address] = n - 1;
    }

    private void EnforceSignInDeadline()
    {
        if (SignInDeadlineSeconds <= 0) return;
        var cutoff = Now - SignInDeadlineSeconds;
        var list = Sessions;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var s = list[i];
            if (!s.SignedIn && s.ConnectedAt <= cutoff) Kick(s, DisconnectCause.InvalidAuthentication);
        }
    }

    /// <summary>A message over the client's rate is dropped and counted; clients keep a stricter budget of
    /// their own and refuse to send beyond it, so a well-behaved client never gets here.</summary>
    private static void OnOverRate(Session s) => s.DroppedForRate++;
}
