using Zimo.Battle;
using Zimo.Core;
using Zimo.Platform.Objects;

namespace Zimo.Online;

/// <summary>
/// The battle link over the room service, a component of the "Battle" scene that lives and dies with it and
/// acts only in room-service battles. It matches with the game's one room-service client
/// (<see cref="RoomService.Client"/>) through <see cref="RoomBattleLink"/> and speaks the battle protocol
/// (<see cref="BattleProtocol"/>) with the peer.
/// </summary>
public sealed class NetCommunicationManager : BattleLink
{
    /// <summary>The live link; set when the component is created, cleared when it is destroyed.</summary>
    public static NetCommunicationManager? Instance { get; private set; }

    static NetCommunicationManager() => Zimo.Platform.Timing.Engine.Resetting += () => Instance = null;

    private RoomBattleLink? _room;

    /// <summary>The room-service side: rating window, rooms, give-up.</summary>
    public RoomBattleLink Room => _room ?? throw new InvalidOperationException("the link was not created");

    public override BattleProtocol Protocol => Room.protocol;

    protected override BattleProtocol? ProtocolIfCreated => _room?.protocol;

    public override BattleLinkKind Kind => BattleLinkKind.RoomService;

    protected override void Awake()
    {
        if (Instance is { } other && Object.Exists(other) && other != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        // a room-service match ends the game-centre link, so that every sender goes through this one
        if (DataManager.currentGameMode == DataManager.GameMode.MPlayPhoton) GameCenterController.DestroyInstance();
        _room = new RoomBattleLink(RoomService.Client, this);
        // a link a test installed before the scene loaded keeps its slot
        BattleLinks.RoomService ??= this;
    }

    protected override void Start()
    {
        if (DataManager.currentGameMode != DataManager.GameMode.MPlayPhoton) Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        if (_room is not null)
        {
            _room.protocol.StopKeepAlive();
            _room.protocol.CancelPendingReplays();
        }
        _room?.Dispose();
        if (ReferenceEquals(BattleLinks.RoomService, this)) BattleLinks.RoomService = null;
        Instance = null;
    }

    public override void StartFindMatch() => Room.StartFindMatch();

    /// <summary>A friend match in the room named by <c>DataManager.roomPassword</c>.</summary>
    public override void StartFriendMatch() => Room.StartFriendMatch(DataManager.Instance?.roomPassword ?? "");

    /// <summary>Leaves the room and calls back once it has been left (the battle's exit button); a service that does not
    /// answer within <see cref="RoomBattleLink.LeaveAnswerSeconds"/> is left by closing the connection.</summary>
    public override void CancelMatching(Action? callbackExitRoomEnd) => Room.CancelMatching(callbackExitRoomEnd);

#if DEBUG
    // ---- debug operations (development builds only; nothing calls them) ----

    /// <summary>A punch of the opponent's copy, replayed as if stamped <paramref name="time"/> on the shared clock, 0.15
    /// to 0.4 s from now.</summary>
    public void DebugSetNetActionPunch(float time) => Protocol.DebugReplayAction(BattleActionPack.ActionName.ActionPunch, time, 0.15f, 0.4f);

    /// <summary>A kick of the opponent's copy, as <see cref="DebugSetNetActionPunch"/>.</summary>
    public void DebugSetNetActionKick(float time) => Protocol.DebugReplayAction(BattleActionPack.ActionName.ActionKick, time, 0.15f, 0.4f);
#endif
}
