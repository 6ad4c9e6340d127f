using Zimo.Core;

namespace Zimo.Online;

/// <summary>The battle as a link sees it: what the link calls when the match is found, the profile
/// arrives, the sides and the lag are known and the round start is fixed. The "Battle" scene's
/// controller implements it; tests give a fake.</summary>
public interface INetBattle
{
    /// <summary>The battle's stage scene is loaded and active (the host measures the clock only then).</summary>
    bool IsBattleSceneLoaded { get; }

    /// <summary>The opponent's status has been built from its profile.</summary>
    bool IsOpponentDecided();

    /// <summary>Shows the opponent-found state.</summary>
    void CreatedMatch();

    /// <summary>The match found fell through before the opponent's profile came: the search display is back.</summary>
    void ResumeSearching();

    /// <summary>Starts the timer that offers the exit button when the round has not started in time.</summary>
    void CheckDelaySyncEnd();

    /// <summary>Builds the opponent's fighter and status from its profile (checking it) and registers it
    /// with the link (<see cref="BattleProtocol.SetCharacterBaseCtrl"/> with false).</summary>
    void SetOpponentCharacterByNet(PlayerInfo pi);

    /// <summary>Maps the HUD to the sides once both fighters are placed.</summary>
    void SetPlayerIsLeftOrRight();

    void ShowSyncingMessage();

    /// <summary>The clock-exchange counter at each probe and answer; logged only.</summary>
    void ShowSyncingCount(int count);

    /// <summary>A measurement ended with this one-way lag in seconds; the battle checks it and, when its
    /// round is ready, calls <see cref="BattleProtocol.SendReadyOK"/>.</summary>
    void HideSyncMessageAndSendReadyOrShowConfirm(float lag);

    /// <summary>The round starts at this time of the link's clock.</summary>
    void SetBattleStartTime(double time);

    void ShowErrorMessage(string message, int errorType);

    /// <summary>Records an online result: 1 win, 0 loss, -1 void.</summary>
    void SaveVictoryOrDefeatNet(int flag);

    /// <summary>Draws a side's HP bar (<paramref name="isPlayer"/> false: the opponent's) with the damage and the HP.</summary>
    void DrawHP(bool isPlayer, float damage, float currentHp);

    /// <summary>Draws a side's SP bar with the change and the SP.</summary>
    void DrawSP(bool isPlayer, float change, float currentSp);

    /// <summary>A side went down at <paramref name="downTime"/> on the link's clock.</summary>
    void RoundEndForKO(bool isPlayer, float downTime);

    /// <summary>The opponent's time-up values.</summary>
    void SetOpponetHpRateShotCntSpRate(float hpRate, int cntShot, float spRate);

    /// <summary>Shows that the peer asks for a rematch.</summary>
    void ShowRematchMessage();
}

/// <summary>A fighter as a link sees it while matching and placing.</summary>
public interface INetFighter
{
    /// <summary>The fighter's status record (the own fighter's profile is built from it).</summary>
    CharacterStatus? NetStatus { get; }

    /// <summary>Places the fighter on the left (true) or the right.</summary>
    void SetPlayerPosition(bool isLeft);

    /// <summary>Reloads the fighter's network delay table.</summary>
    void SetNetDelays();

    /// <summary>The replay operations of action ids 1 to 20, in id order (taking the age, value and integer).</summary>
    Action<float, float, int>[] GetNetActions();

    /// <summary>Places the remote ball <paramref name="seqNumber"/> once the copy has released it; the stamp
    /// <paramref name="time"/> is read against <paramref name="clock"/>.</summary>
    void StartNetShotStartPosition(double time, int seqNumber, System.Numerics.Vector3 position, float speed, Func<double> clock);

    /// <summary>Applies a received state change to this fighter's ball of that number.</summary>
    void ChangeBallState(int seqNumber, int toState);

    void SetSP(float sp);
    void SetDeadFlag(bool isOn);
    /// <summary>The fighter leaves the round.</summary>
    void StopBattle();
}
