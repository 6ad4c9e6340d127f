using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;

namespace Zimo.Online;

/// <summary>
/// The battle link over the room service, a component of the "Battle" scene that lives and dies with it and
/// acts only in room-service battles. It matches with the game's one room-service client
/// (<see cref="RoomService.Client"/>) through <see cref="RoomBattleLink"/> and speaks the battle protocol
/// (<see cref="BattleProtocol"/>) with the peer.
/// </summary>
public sealed partial class NetCommunicationManager : Behaviour
{
    /// <summary>The live link; set when the component is created, cleared when it is destroyed.</summary>
    public static NetCommunicationManager? Instance { get; private set; }

    private RoomBattleLink? _room;

    /// <summary>The room-service side: rating window, rooms, give-up.</summary>
    public RoomBattleLink Room => _room ?? throw new InvalidOperationException("the link was not created");

    /// <summary>The protocol state shared with the game-centre link.</summary>
    public BattleProtocol Protocol => Room.protocol;

    protected override void Awake()
    {
        if (Instance is { } other && Object.Exists(other) && other != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        _room = new RoomBattleLink(RoomService.Client, this);
        OnCreated();
    }

    protected override void Start()
    {
        if (DataManager.currentGameMode != DataManager.GameMode.MPlayPhoton) Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        _room?.Dispose();
        OnRemoved();
        Instance = null;
    }

    partial void OnCreated();
    partial void OnRemoved();

    public void StartFindMatch() => Room.StartFindMatch();

    /// <summary>A friend match in the room named by <c>DataManager.roomPassword</c>.</summary>
    public void StartFriendMatch() => Room.StartFriendMatch(DataManager.Instance?.roomPassword ?? "");

    /// <summary>Leaves the room and calls back once it has been left (the battle's exit button).</summary>
    public void CancelMatching(Action? callbackExitRoomEnd) => Room.CancelMatching(callbackExitRoomEnd);

    public void ReDoTimeSyncForNextRound() => Protocol.ReDoTimeSyncForNextRound();
    public void SendReadyOK() => Protocol.SendReadyOK();
    public bool IsTimeSyncEnd => _room?.protocol.IsTimeSyncEnd ?? false;
    public double GetTimeStampOpponent() => Protocol.GetTimeStampOpponent();
    public void CheckErrorType(int code) => Protocol.CheckErrorType(code);
    public void ExitMatch() => Protocol.ExitMatch();

    /// <summary>Raises one room event with the packet's bytes (event code 0, reliable, to the other player).</summary>
    public void SendDataNet(byte[] data) => Protocol.SendDataNet(data);
}
