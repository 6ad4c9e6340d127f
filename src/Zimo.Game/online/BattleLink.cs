using System.Numerics;
using Zimo.Battle;
using Zimo.Platform;
using Zimo.Platform.Objects;

namespace Zimo.Online;

/// <summary>
/// A battle link component: the seam the battle, the fighters, the balls and the controls call
/// (<see cref="IBattleLink"/>), answered by the shared <see cref="BattleProtocol"/>. The links of the two
/// transports derive from it and add their own matching; every call runs on the main thread.
/// </summary>
public abstract class BattleLink : Behaviour, IBattleLink
{
    /// <summary>The protocol state of this link.</summary>
    public abstract BattleProtocol Protocol { get; }

    public abstract BattleLinkKind Kind { get; }

    public bool IsTimeSyncEnd => Protocol.IsTimeSyncEnd;
    public bool isHost => Protocol.isHost;
    public int randomJudgeNumber => Protocol.randomJudgeNumber;
    public bool isInvitationMatch => Protocol.isInvitationMatch;
    public bool IsOpponentTimeUpReceived => Protocol.isOpponentTimeUpReceived;

    /// <summary>The transport's clock: the shared server clock on the room service, the level clock on the game centre.</summary>
    public double GetBattleClock() => Protocol.Transport.Now;

    public double GetTimeStampOpponent() => Protocol.GetTimeStampOpponent();

    public void SetBattleController(BattleController battle) => Protocol.SetBattleController(battle);

    public void SetCharacterBaseCtrl(CharacterBaseCtrl fighter, bool isPlayer) => Protocol.SetCharacterBaseCtrl(fighter, isPlayer);

    public abstract void StartFindMatch();
    public virtual void StartFindMatchWithNativeUI() => Debug.LogWarning(GetType().Name + ": no match-making screen on this transport");
    public virtual void StartMatchWithInvite() => Debug.LogWarning(GetType().Name + ": no invitations on this transport");
    public virtual void StartFriendMatch() => Debug.LogWarning(GetType().Name + ": no friend rooms on this transport");
    public virtual void StartReMatch() => Protocol.StartReMatch();
    public virtual void StartCheckNetAtFixedIntervals() => Protocol.StartCheckNetAtFixedIntervals();

    /// <summary>The app was paused during a match (resuming does nothing).</summary>
    protected override void OnApplicationPause(bool pause)
    {
        if (pause) Protocol.OnApplicationPaused();
    }

    public void SendReadyOK() => Protocol.SendReadyOK();
    public void ExitMatch() => Protocol.ExitMatch();

    /// <summary>Leaves the match; the callback runs once it has been left.</summary>
    public abstract void CancelMatching(Action? callbackExitRoomEnd);
    public void CheckErrorType(int code) => Protocol.CheckErrorType(code);
    public void ReDoTimeSyncForNextRound() => Protocol.ReDoTimeSyncForNextRound();
    public void SendBattleTimeUp(float hpRate, int cntShot, float spRate) => Protocol.SendBattleTimeUp(hpRate, cntShot, spRate);
    public void SendBattleError(int errorType) => Protocol.SendDataNet(new BattleErrorPack(errorType).getBytes());

    public void SendBattleActionData(ActionName action, double time, float value, int number) =>
        Protocol.SendBattleActionData(action, time, value, number);

    public void SendBattleSPPack(float change, float sp) => Protocol.SendBattleSPPack(change, sp);
    public void SendBattleHPPack(float damage, float hp) => Protocol.SendBattleHPPack(damage, hp);
    public void SetHP0() => Protocol.SetHP0();

    /// <summary>A ball left the hand: stamped now in the receiver's terms.</summary>
    public void SendBattleBallPack(int seqNumber, Vector3 position, float speed) =>
        Protocol.SendBattleBallData(Protocol.GetTimeStampOpponent(), seqNumber, position.X, position.Y, position.Z, speed);

    public void SendBallStateChange(int pNumber1, int seqNumber1, int state1, int pNumber2, int seqNumber2, int state2) =>
        Protocol.SendBallStateChange(pNumber1, seqNumber1, state1, pNumber2, seqNumber2, state2);

    /// <summary>Sends a packet's bytes to the peer (senders that build their packets themselves).</summary>
    public void SendDataNet(byte[] data) => Protocol.SendDataNet(data);
}
