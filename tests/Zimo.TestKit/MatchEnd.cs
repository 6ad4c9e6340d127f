/*
 * Plays the remote device against the game under test, in the same process but through a real
 * match client. Incoming data goes from the client to the protocol, which drives the fake battle
 * and sends back through this object as its transport.
 */
using Zimo.Online;
using Zimo.Platform.Net;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;

namespace Zimo.TestKit;

/// <summary>The second device of a game-centre match in-process: its own match client, the protocol on a level clock
/// <see cref="Offset"/> seconds ahead of the engine's, and a fake battle.</summary>
internal sealed class MatchEnd : IDisposable, IBattleTransport
{
    public readonly MatchClient Client;
    public readonly FakeBattle Battle;
    public readonly BattleProtocol P;
    public readonly FakeFighter Own = new();
    public double Offset = 40;

    public MatchEnd(string id, int port)
    {
        Client = new MatchClient(new MatchClientSettings { Port = port });
        NetServiceRegistry.Register(Client);
        Battle = new GameObject("Peer " + id).AddComponent<FakeBattle>();
        P = new BattleProtocol(Battle, this);
        Battle.Link = P;
        P.SetBattleController(Battle);
        P.SetCharacterBaseCtrl(Own, true);
        // Matching may begin only once no player is still expected. Either this event or the
        // connection event below can be the one that finds the count at 0, so both check.
        Client.MatchStarted += m => { if (m.ExpectedPlayerCount == 0) P.CheckMatchState(); };
        Client.PlayerStateChanged += (m, _, s) => { if (s == PlayerConnectionState.Connected && m.ExpectedPlayerCount == 0) P.CheckMatchState(); };
        Client.DataReceived += (_, data) => P.Receive(data);
        // Signs in last, when the handlers are already attached.
        Assert.True(Client.Authenticate(id, "Peer <b>" + id + "</b>"));
    }

    public TimeWidth Width => TimeWidth.Single;
    public bool HasSharedClock => false;
    public double Now => Time.timeSinceLevelLoad + Offset;
    public bool Send(byte[] data) => Client.SendToAll(data);
    /// <summary>
    /// Ordinal comparison gives the two ends opposite signs: "u-peer" against "u-game" yields 1
    /// here. Without another player it is 0.
    /// </summary>
    public int CompareTieBreak()
    {
        foreach (var p in Client.CurrentMatch?.Players ?? [])
            if (p.PlayerId != Client.LocalPlayer!.PlayerId) return Math.Sign(string.CompareOrdinal(Client.LocalPlayer.PlayerId, p.PlayerId));
        return 0;
    }

    public void Dispose() => Client.Dispose();
}
