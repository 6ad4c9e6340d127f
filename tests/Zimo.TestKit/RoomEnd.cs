using Zimo.Online;
using Zimo.Platform.Net;
using Zimo.Platform.Objects;

namespace Zimo.TestKit;

/// <summary>One device of a room-service match in-process: its own room client, the link and a fake battle.</summary>
internal sealed class RoomEnd : IDisposable
{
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
