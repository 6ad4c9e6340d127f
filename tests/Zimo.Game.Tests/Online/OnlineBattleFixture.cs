/*
 * Runs the real battle scene against a simulated peer in one process. PipeBattleLink stands where
 * the room-service link would, and the fixture joins its pipe to that of a second protocol with a
 * fake battle. When the game starts its search, OnFindMatch makes the peer search too and has both
 * sides check their match state, and from there packets travel through the pipes. Tests usually
 * build the fixture, call RunToFight, then read the battle, the peer or the sent packets.
 */
using Zimo.Battle;
using Zimo.Core;
using Zimo.Online;
using Zimo.Platform.Objects;
using Object = Zimo.Platform.Objects.Object;
using Zimo.Platform.Scenes;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Online;

/// <summary>A battle link over an in-memory pipe, for a battle that runs without a service.</summary>
internal sealed class PipeBattleLink : BattleLink
{
    private BattleProtocol? _protocol;
    public PipeEnd Pipe = null!;
    public Action? OnFindMatch;

    /// <summary>
    /// Null until Create has set it, so a link has to be made through Create and not by adding the
    /// component alone.
    /// </summary>
    public override BattleProtocol Protocol => _protocol!;
    public override BattleLinkKind Kind => BattleLinkKind.RoomService;

    public static PipeBattleLink Create(string name)
    {
        var go = new GameObject(name);
        Object.DontDestroyOnLoad(go);
        var link = go.AddComponent<PipeBattleLink>();
        link.Pipe = go.AddComponent<PipeEnd>();
        // The protocol needs the link and the pipe, and the pipe needs the protocol to deliver to,
        // so the pipe gets it afterwards.
        link._protocol = new BattleProtocol(link, link.Pipe);
        link.Pipe.Protocol = link._protocol;
        return link;
    }

    /// <summary>
    /// There is no room to leave, so the callback runs at once and a caller waiting for the exit
    /// can go on.
    /// </summary>
    public override void CancelMatching(Action? callbackExitRoomEnd) => callbackExitRoomEnd?.Invoke();

    public override void StartFindMatch()
    {
        // The search begins before the callback, because the callback sets the match number and
        // checks the match state on this protocol.
        Protocol.BeginSearch(false);
        OnFindMatch?.Invoke();
    }
}

/// <summary>The real game in a room-service battle whose peer is the protocol with a fake battle, joined by a
/// pipe on the engine clock: deterministic, counted in frames. The match is found as soon as the battle
/// starts its search.</summary>
internal sealed class OnlineBattleFixture : IDisposable
{
    /// <summary>
    /// The order matters: the battle scene comes last, because the battle starts its search by
    /// itself and needs the mode, the link and OnFindMatch in place by then.
    /// </summary>
    public OnlineBattleFixture(bool gameHosts = true, float delay = 2 / 60f)
    {
        App = new AppFixture();
        App.RunToTitle();
        DataManager.currentGameMode = DataManager.GameMode.MPlayPhoton;
        DataManager.initialBattleTimeSec = 99;
        DataManager.battleMatchPoint = 2;
        DataManager.gameCenterMatchingMode = 0;

        Link = PipeBattleLink.Create("GameLink");
        var peerGo = new GameObject("Peer");
        // The peer is made while the title is loaded and has to outlive the move to the battle
        // scene.
        Object.DontDestroyOnLoad(peerGo);
        PeerPipe = peerGo.AddComponent<PipeEnd>();
        PeerBattle = peerGo.AddComponent<FakeBattle>();
        Peer = new BattleProtocol(PeerBattle, PeerPipe);
        PeerPipe.Protocol = Peer;
        PeerBattle.Link = Peer;
        Peer.SetBattleController(PeerBattle);
        Peer.SetCharacterBaseCtrl(new FakeFighter(), true);
        Link.Pipe.Peer = PeerPipe;
        PeerPipe.Peer = Link.Pipe;
        Link.Pipe.Delay = PeerPipe.Delay = delay;
        // The two ends get opposite signs, with -1 for the side that should host.
        Link.Pipe.TieBreak = gameHosts ? -1 : 1;
        PeerPipe.TieBreak = -Link.Pipe.TieBreak;
        BattleLinks.RoomService = Link;
        Link.OnFindMatch = () =>
        {
            // The smaller number hosts, so 10 against 20 settles the election before the tie break
            // is needed.
            Link.Protocol.randomvalMatchStart = gameHosts ? 10 : 20;
            Peer.BeginSearch(false);
            Peer.randomvalMatchStart = gameHosts ? 20 : 10;
            Link.Protocol.CheckMatchState();
            Peer.CheckMatchState();
        };

        App.App.MoveScene("Battle", "Title", true, null);
        S.RunUntil(() => SceneManager.GetSceneByName("Battle").isLoaded && Object.FindObjectOfType<BattleController>() is not null, 300, "battle scene");
        Battle = Object.FindObjectOfType<BattleController>()!;
    }

    public AppFixture App { get; }
    public Scenario S => App.Scenario;
    public BattleController Battle { get; }
    public PipeBattleLink Link { get; }
    public BattleProtocol Peer { get; }
    public PipeEnd PeerPipe { get; }
    public FakeBattle PeerBattle { get; }
    public CharacterBaseCtrl Player => Battle.charCtrlPlayer!;

    public OnlineBattleFixture RunToFight()
    {
        S.RunUntil(() => Battle.isBattleStarted, 60 * 20, "the round has started");
        return this;
    }

    /// <summary>What the game sent since <paramref name="from"/> (an index into the pipe's log).</summary>
    public List<BasePack> SentSince(int from) => Link.Pipe.Sent.Skip(from).Select(s => s.Pack).ToList();

    public void Dispose() => App.Dispose();
}
