using System.Numerics;
using Zimo.Core;

namespace Zimo.Battle;

/// <summary>Which transport a battle link runs on; the two differ in their clock and in how often SP drains are sent.</summary>
public enum BattleLinkKind
{
    /// <summary>The platform's game-centre match: time stamps are the local level time plus the measured clock
    /// difference (32-bit); SP drains are reported every frame.</summary>
    GameCenter,
    /// <summary>The room service: time stamps are the service's shared clock (64-bit); SP drains are reported every
    /// fourth drain frame.</summary>
    RoomService,
}

/// <summary>The seam between the battle and an online battle link. Both links (room service, game-centre match)
/// implement it; the battle, the fighters, the balls and the controls call only these members, on the main thread,
/// from their frame callbacks. Tests use a fake.</summary>
public interface IBattleLink
{
    BattleLinkKind Kind { get; }

    /// <summary>The link has finished its clock synchronisation; until then nothing is sent and the fighters are offline.</summary>
    bool IsTimeSyncEnd { get; }

    /// <summary>This device hosts the match (plays on the left).</summary>
    bool isHost { get; }

    /// <summary>The tie-break number of a time-up (1 to 1000), agreed by the link.</summary>
    int randomJudgeNumber { get; }

    /// <summary>An unranked match: friend match, accepted invitation or rematch.</summary>
    bool isInvitationMatch { get; }

    /// <summary>The battle clock of this link in seconds: the shared clock on the room service; the level time on the
    /// game-centre match.</summary>
    double GetBattleClock();

    /// <summary>The time stamp an outgoing action packet carries.</summary>
    double GetTimeStampOpponent();

    // ---- binding and matchmaking (the battle at scene start) ----
    void SetBattleController(BattleController battle);
    /// <summary>Registers a fighter: <paramref name="isPlayer"/> true for the local player's, false for the opponent's copy.</summary>
    void SetCharacterBaseCtrl(CharacterBaseCtrl fighter, bool isPlayer);
    void StartFindMatch();
    void StartFindMatchWithNativeUI();
    void StartMatchWithInvite();
    void StartFriendMatch();
    void StartReMatch();

    // ---- rounds ----
    void StartCheckNetAtFixedIntervals();
    void SendBattleTimeUp(float hpRate, int cntShot, float spRate);
    void ReDoTimeSyncForNextRound();
    /// <summary>The battle's round is ready after the latency check; the link agrees the start with the peer.</summary>
    void SendReadyOK();
    /// <summary>The match is over or being left: the relay closes (it stays open for a rematch request after an
    /// unranked match).</summary>
    void ExitMatch();
    /// <summary>Leaves the match (the exit button); <paramref name="callbackExitRoomEnd"/> runs once it has been left,
    /// at once when there is nothing to leave.</summary>
    void CancelMatching(Action? callbackExitRoomEnd);
    /// <summary>Sends the battle error packet with <paramref name="errorType"/> (3: illegal data of the opponent).</summary>
    void SendBattleError(int errorType);

    /// <summary>The peer's time-up values of this round have arrived (the round can be judged alike on both).</summary>
    bool IsOpponentTimeUpReceived { get; }

    /// <summary>Enters the link's error state <paramref name="code"/> (9: the match is void), with its result and message.</summary>
    void CheckErrorType(int code);

    // ---- fighter reports ----
    void SendBattleActionData(ActionName action, double time, float value, int number);
    void SendBattleSPPack(float change, float sp);
    void SendBattleHPPack(float damage, float hp);
    /// <summary>The local fighter's HP reached 0.</summary>
    void SetHP0();

    // ---- balls ----
    /// <summary>A player-1 ball left the hand: its sequence number, world position and speed.</summary>
    void SendBattleBallPack(int seqNumber, Vector3 position, float speed);
    /// <summary>Ball state changes, player numbers in the receiver's view (1 its own ball, 2 the sender's, 0 none).</summary>
    void SendBallStateChange(int pNumber1, int seqNumber1, int state1, int pNumber2, int seqNumber2, int state2);
}

/// <summary>The links of the running battle: the persistent game-centre link and the battle scene's room-service link
/// register here while they exist. At most one of them takes part in a battle.</summary>
public static class BattleLinks
{
    static BattleLinks() => Platform.Timing.Engine.Resetting += () => GameCenter = RoomService = null;

    /// <summary>The game-centre link (<c>GameCenterController.Instance</c>) while it exists.</summary>
    public static IBattleLink? GameCenter { get; set; }

    /// <summary>The room-service link of the battle scene while it exists.</summary>
    public static IBattleLink? RoomService { get; set; }

    /// <summary>The link sends go through: the game-centre link if it exists, else the room-service link.</summary>
    public static IBattleLink? Current => GameCenter ?? RoomService;

    /// <summary>The online test: the game-centre link exists and has synchronised its clock; otherwise the
    /// room-service link exists and has.</summary>
    public static bool IsOnline =>
        GameCenter is { IsTimeSyncEnd: true } || RoomService is { IsTimeSyncEnd: true };

    /// <summary>The link to send through while online (see <see cref="IsOnline"/>), else null.</summary>
    public static IBattleLink? OnlineLink => IsOnline ? Current : null;
}
