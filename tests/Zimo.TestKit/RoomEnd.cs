using Zimo.Online;
using Zimo.Platform.Net;
using Zimo.Platform.Objects;

namespace Zimo.TestKit;

/// <summary>One device of a room-service match in-process: its own room client, the link and a fake battle.</summary>
internal sealed class RoomEnd : IDisposable
{
    /// <summary>Frames (paced to real time) a search may take to reach a room over the loopback service: 1 s to the
    /// first join, a random wait of up to 2 s (6 round trips on a slow link) before the second, and the round trips.
    /// Generous, because on a busy machine the network and its threads are slower than the engine's clock.</summary>
    public const int SearchCycleFrames = 60 * 10;

    public readonly RoomClient Client;
    public readonly RoomBattleLink Link;
    public readonly FakeBattle Battle;
    public readonly FakeFighter Own = new();

    public RoomEnd(string name, int port, int rate = 1500)
    {
        Client = new RoomClient(new RoomClientSettings { NameServerPort = port });
        NetServiceRegistry.Register(Client);
        Battle = new GameObject("Battle " + name).AddComponent<FakeBattle>();
        Link = new RoomBattleLink(Client, Battle) { playerRate = rate };
        Battle.Link = Link.protocol;
        Link.protocol.SetBattleController(Battle);
        Link.protocol.SetCharacterBaseCtrl(Own, true);
    }

    public BattleProtocol P => Link.protocol;

    public void Dispose()
    {
        Link.Dispose();
        Client.Dispose();
    }
}
