using static Zimo.Online.BattleActionPack;

namespace Zimo.Online;

/// <summary>The senders the fighters, balls, controls and battle call during a round.</summary>
public sealed partial class BattleProtocol
{
    /// <summary>One fighter action at a time of <see cref="GetTimeStampOpponent"/>.</summary>
    public void SendBattleActionData(ActionName actionNM, double time, float fval, int ival) =>
        Send(new BattleActionPack(actionNM, time, fval, ival, Transport.Width));

    /// <summary>One ball launch at a time of <see cref="GetTimeStampOpponent"/>.</summary>
    public void SendBattleBallData(double time, int seqNumber, float posX, float posY, float posZ, float speed) =>
        Send(new BattleBallPack(time, seqNumber, posX, posY, posZ, speed, Transport.Width));

    /// <summary>Up to two ball state changes; sent only once the relay is live.</summary>
    public void SendBallStateChange(int pNumber1, int seqNumber1, int toState1, int pNumber2, int seqNumber2, int toState2)
    {
        if (!IsTimeSyncEnd) return;
        Send(new BattleBallStateChangePack(pNumber1, seqNumber1, toState1, pNumber2, seqNumber2, toState2));
    }

    /// <summary>The own fighter's damage and HP, stamped now.</summary>
    public void SendBattleHPPack(float damage, float currentHP) =>
        Send(new BattleHPPack(damage, currentHP, GetTimeStampOpponent(), Transport.Width));

    /// <summary>The own fighter's HP reached 0 in this round.</summary>
    public void SetHP0() => isPlayerHP0 = true;

    public void SendBattleSPPack(float amount, float currentSP) => Send(new BattleSPPack(amount, currentSP));

    /// <summary>The own time-up data; the host adds a new tie-break number from 1 to 1000, the guest 0. The guest
    /// keeps the host's number when the host's values came first (it was cleared when the round was scheduled).</summary>
    public void SendBattleTimeUp(float hpRate, int cntShot, float spRate)
    {
        if (isHost) randomJudgeNumber = Zimo.Platform.Random.Range(1, 1001);
        Send(new BattleTimeUpPack(hpRate, cntShot, spRate, isHost ? randomJudgeNumber : 0));
    }
}
