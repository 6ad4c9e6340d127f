using System.Collections;
using System.Globalization;
using System.Numerics;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Services;
using Zimo.Platform.Timing;
using Zimo.Platform.Tweening;

namespace Zimo.Online;

/// <summary>The relayed battle: the peer's actions, balls, HP, SP and time-up replayed on the opponent's copy,
/// the keep-alive, the error states, the app pause and the rematch. Main thread only.</summary>
public sealed partial class BattleProtocol
{
    /// <summary>Seconds between keep-alive probes; a probe not echoed by the next one voids the match.</summary>
    public const float KeepAliveSeconds = 8f;
    /// <summary>Longest a received action is held for its time stamp; a stamp further ahead plays after this.</summary>
    public const double MaxFutureDelay = 2.0;
    public const int ActionCount = 20;

    /// <summary>The opponent's replay operations by action id (index 1 to 20), filled at every <see cref="SetReady"/>.</summary>
    public readonly Action<float, float, int>?[] dicActions = new Action<float, float, int>?[ActionCount + 1];
    /// <summary>Ids of the delayed calls holding replays from the future; cancelled together by a hit, at
    /// <see cref="SetReady"/> and when the owner ends.</summary>
    public readonly HashSet<int> dicDelayActionTweenIDs = new();

    public bool isDataRecivedCheckNet;
    /// <summary>The peer's time-up values have arrived since the round was scheduled.</summary>
    public bool isOpponentTimeUpReceived;
    private Coroutine? _keepAliveRoutine;
    private double _probeSentAt;

    private void FillActions()
    {
        Array.Clear(dicActions);
        if (characterBaseCtrls[1]?.GetNetActions() is not { } ops) return;
        for (var i = 0; i < ops.Length && i < ActionCount; i++) dicActions[i + 1] = ops[i];
    }

    /// <summary>Cancels every replay still waiting for its time stamp.</summary>
    public void CancelPendingReplays()
    {
        foreach (var id in dicDelayActionTweenIDs) Tweens.Kill(id);
        dicDelayActionTweenIDs.Clear();
    }

    private void OnRelayed(BasePack pack)
    {
        switch (pack)
        {
            case BattleActionPack p:
                DoActionIDTask((int)p.actionNM, p.time, p.fval, p.ival, 0);
                break;
            case BattleBallPack p:
                if (characterBaseCtrls[1] is { } opp)
                    opp.StartNetShotStartPosition(p.time, p.seqNumber, new Vector3(p.posX, p.posY, p.posZ), p.speed, () => Transport.Now);
                break;
            case BattleBallStateChangePack p:
                BallStateChange(p.pNumber1, p.seqNumber1, p.toState1);
                BallStateChange(p.pNumber2, p.seqNumber2, p.toState2);
                break;
            case BattleHPPack p:
                battleCtrl!.DrawHP(false, p.damage, p.currentHP);
                if (p.currentHP <= 0)
                {
                    characterBaseCtrls[0]?.StopBattle();
                    characterBaseCtrls[1]?.SetDeadFlag(true);
                    battleCtrl.RoundEndForKO(false, (float)p.time);
                }
                break;
            case BattleSPPack p:
                var sp = Math.Clamp(p.currentSP, 0f, 100f);
                characterBaseCtrls[1]?.SetSP(sp);
                battleCtrl!.DrawSP(false, p.amount, sp);
                break;
            case BattleTimeUpPack p:
                // the tie-break number comes only from the host
                if (!isHost && p.rand > 0) randomJudgeNumber = p.rand;
                isOpponentTimeUpReceived = true;
                battleCtrl!.SetOpponetHpRateShotCntSpRate(p.hpRate, p.cntShot, p.spRate);
                break;
            case BattleNetCheckPack p:
                OnNetCheck(p.iHost);
                break;
            case RematchRequestPack:
                isReceiveReMatchRequest = true;
                if (isSendReMatchRequest) AcceptedRematch();
                else battleCtrl!.ShowRematchMessage();
                break;
            default:
                _dropped.Tell(LogLevel.Info, "Got pack wit id: " + pack.getId());
                break;
        }
    }

    /// <summary>Replays action <paramref name="id"/> stamped <paramref name="nettime"/> on the opponent's copy, or
    /// holds it until its stamp (at most <see cref="MaxFutureDelay"/>). <paramref name="dReTime"/> is 0 for a
    /// received action, above 0 for a held one coming due.</summary>
    public void DoActionIDTask(int id, double nettime, float fval, int ival, double dReTime)
    {
        if (id < 1 || id > ActionCount) return;
        var now = Transport.Now;
        var elapsed = now - nettime;
        if (elapsed < 0 && dReTime <= 0)
        {
            var wait = (float)Math.Min(-elapsed, MaxFutureDelay);
            var tweenId = 0;
            tweenId = Tweens.DelayedCall(wait, () =>
            {
                dicDelayActionTweenIDs.Remove(tweenId);
                if (errorType > 0 || isPausedDuringMatch || !HasBattle) return;
                DoActionIDTask(id, nettime, fval, ival, now);
            }).SetUnscaled().SetOwner(Owner).Id;
            dicDelayActionTweenIDs.Add(tweenId);
            return;
        }
        dicActions[id]?.Invoke((float)Math.Max(elapsed, 0), fval, ival);
        if (id is (int)BattleActionPack.ActionName.ActionDamage or (int)BattleActionPack.ActionName.ActionDown)
            CancelPendingReplays();
    }

#if DEBUG
    /// <summary>Development only: replays action <paramref name="id"/> on the opponent's copy as if received with the
    /// stamp <paramref name="time"/>, after a random delay of <paramref name="minDelay"/> to <paramref name="maxDelay"/>
    /// seconds (game time). Ends with the owner.</summary>
    public void DebugReplayAction(BattleActionPack.ActionName id, double time, float minDelay, float maxDelay, float fval = 0f, int ival = 0)
    {
        var delay = Zimo.Platform.Random.Range(minDelay, maxDelay);
        Tweens.DelayedCall(delay, () => DoActionIDTask((int)id, time, fval, ival, 0)).SetOwner(Owner);
    }
#endif

    /// <summary>One entry of a ball state change: owner 2 the opponent's ball, 1 our own, other owners nothing.</summary>
    private void BallStateChange(int pNumber, int seqNumber, int toState)
    {
        var fighter = pNumber switch { 2 => characterBaseCtrls[1], 1 => characterBaseCtrls[0], _ => null };
        fighter?.ChangeBallState(seqNumber, toState);
    }

    // Keep-alive.

    /// <summary>Stops a running keep-alive and starts a new one (at every round start time).</summary>
    public void StartCheckNetAtFixedIntervals()
    {
        StopKeepAlive();
        _keepAliveRoutine = Owner.StartCoroutine(CheckNetAtFixedIntervals());
    }

    public void StopKeepAlive()
    {
        if (_keepAliveRoutine is { IsRunning: true }) Owner.StopCoroutine(_keepAliveRoutine);
        _keepAliveRoutine = null;
    }

    private IEnumerator CheckNetAtFixedIntervals()
    {
        isDataRecivedCheckNet = true;
        while (true)
        {
            if (isPausedDuringMatch || errorType > 0) break;
            if (Device.InternetReachability == NetworkReachability.NotReachable)
            {
                errorType = 4;
                if (HasBattle)
                {
                    battleCtrl!.SaveVictoryOrDefeatNet(0);
                    battleCtrl.ShowErrorMessage(Msg(
                        "The connection was lost due to reasons such as out of the communication range. You lose.",
                        "通信圏外などの理由で接続が切れました。あなたの負けです。") + GetFormatedRate(), 9);
                }
                break;
            }
            if (!isDataRecivedCheckNet)
            {
                // which of the two error-9 paths ended a match is otherwise not told apart in a log
                Debug.LogWarning($"keep-alive: the probe sent at {_probeSentAt:F2} s was not echoed by {Transport.Now:F2} s");
                CheckErrorType(9);
                break;
            }
            isDataRecivedCheckNet = false;
            _probeSentAt = Transport.Now;
            Send(new BattleNetCheckPack(isHost ? 1 : 0));
            yield return new WaitForSecondsRealtime(KeepAliveSeconds);
            if (!isMatched) break;
        }
        _keepAliveRoutine = null;
    }

    private void OnNetCheck(int v)
    {
        // Before the election (or after a reset that a rematch's reload makes) this device has no probe of its own
        // out and does not know its role: every probe is the peer's and goes back unchanged.
        if (!isOpponentDecided)
        {
            Send(new BattleNetCheckPack(v));
            return;
        }
        if (isHost)
        {
            if (v != 1) Send(new BattleNetCheckPack(v));
            else isDataRecivedCheckNet = true;
        }
        else
        {
            if (v == 1) Send(new BattleNetCheckPack(1));
            else isDataRecivedCheckNet = true;
        }
    }

    // Errors.

    private static string Msg(string en, string jp) => AppManager.IsJP ? jp : en;

    /// <summary>The message of an error code, null for codes without one.</summary>
    public static string? ErrorMessage(int code) => code switch
    {
        1 => Msg("The match was canceled.", "対戦は取り消されました。"),
        2 => Msg("Your opponent has disconnected. You win.", "対戦相手との接続が切れました。あなたの勝ちです。"),
        3 => Msg("Illegal data was detected. You lose.", "不正なデータが検出されました。あなたの負けです。"),
        9 => Msg("A network error occurred and both connections were lost. The match was canceled.",
            "ネットワークエラーが発生し、双方の接続が切れました。対戦は取り消されました。"),
        _ => null,
    };

    /// <summary>An error code sent by the peer. Only the codes a peer can mean (those with a message: 1, 2, 3 and 9)
    /// act; any other is logged and ignored, so it cannot close the link without a word. A claim that our data is
    /// illegal (3) stands only when our own profile fails the check we apply to the peer's; otherwise the claim
    /// is not ours to pay for, and the match is void.</summary>
    private void OnPeerError(int code)
    {
        if (ErrorMessage(code) is null)
        {
            Debug.LogWarning("battle link: ignored the peer's error code " + code.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (code == 3 && Zimo.Battle.BattleController.PassesProfileCheck(BuildPlayerInfo()))
        {
            Debug.LogWarning("battle link: the peer reported our data illegal, but it passes the check: the match is void");
            code = 9;
        }
        CheckErrorType(code);
    }

    /// <summary>Enters an error state. The code is stored first, which closes the link to packets and ends the
    /// keep-alive; codes 1, 2, 3 and 9 record their result and show their message.</summary>
    public void CheckErrorType(int code)
    {
        if (code <= 0) return;
        errorType = code;
        StopProfileCheck();
        StopTimeSync();
        StopKeepAlive();
        CancelPendingReplays();
        if (!HasBattle) return;
        var message = ErrorMessage(code);
        if (message is null) return;
        switch (code)
        {
            case 2:
                if (isPausedDuringMatch) return;
                battleCtrl!.SaveVictoryOrDefeatNet(1);
                message += GetFormatedRate();
                break;
            case 3:
                battleCtrl!.SaveVictoryOrDefeatNet(0);
                message += GetFormatedRate();
                break;
            case 9:
                battleCtrl!.SaveVictoryOrDefeatNet(-1);
                break;
        }
        battleCtrl!.ShowErrorMessage(message, code);
    }

    /// <summary>The rating text after a result message: empty for an unranked match.</summary>
    public string GetFormatedRate()
    {
        if (isInvitationMatch || DataManager.Instance is not { } data) return "";
        data.SetRateIncDecAndCurrent(out var incDec, out var current);
        return FormatRate(incDec, current, AppManager.IsJP);
    }

    public static string FormatRate(float incDec, float current, bool jp)
    {
        var change = (incDec > 0 ? "+" : "") + incDec.ToString("F1", CultureInfo.InvariantCulture);
        var format = jp ? "\n レート: {0}  →  {1:F1}" : "RATE: {0}  →  {1:F1}";
        return string.Format(CultureInfo.InvariantCulture, format, change, current);
    }

    // App pause.

    /// <summary>The application was paused (resuming does nothing): a known opponent wins by error 2.</summary>
    public void OnApplicationPaused()
    {
        if (!isMatched || errorType != 0) return;
        isPausedDuringMatch = true;
        StopKeepAlive();
        CancelPendingReplays();
        if (!HasBattle)
        {
            errorType = 9;
            return;
        }
        if (battleCtrl!.IsOpponentDecided())
        {
            Send(new BattleErrorPack(2));
            battleCtrl.SaveVictoryOrDefeatNet(0);
            battleCtrl.ShowErrorMessage(Msg("Communication was interrupted as the App paused. You lose.",
                "アプリが中断されたため通信が切れました。あなたの負けです。") + GetFormatedRate(), 2);
            errorType = 5;
        }
        else
        {
            battleCtrl.ShowErrorMessage(Msg("Communication error.", "通信エラーです。"), 0);
            errorType = 9;
        }
    }

    /// <summary>The bound battle is searching: a match (or a rematch) is awaited and not found yet, without an error.</summary>
    public bool IsSearching => HasBattle && isWaitingReMatch && !isMatched && !isOpponentDecided && errorType <= 0;

    /// <summary>The search can no longer meet anyone (the service connection it runs on is gone): the link closes to
    /// packets and the battle shows "Communication error." with its exit button; nothing is recorded. False when no
    /// search was under way.</summary>
    public bool EndSearchOnLostConnection()
    {
        if (!IsSearching) return false;
        errorType = 9;
        battleCtrl!.ShowErrorMessage(Msg("Communication error.", "通信エラーです。"), 9);
        return true;
    }

    // Rematch.

    /// <summary>Asks the peer for an unranked rematch; accepts at once when the peer asked first.</summary>
    public void StartReMatch()
    {
        isWaitingReMatch = true;
        isInvitationMatch = true;
        timeFindMatchStart = Time.timeSinceLevelLoad;
        randomvalMatchStart = Zimo.Platform.Random.Range(0, int.MaxValue);
        Send(new RematchRequestPack());
        isSendReMatchRequest = true;
        if (isReceiveReMatchRequest) AcceptedRematch();
    }

    /// <summary>Both asked: the match is on again and the profile goes out 1 s later.</summary>
    public void AcceptedRematch()
    {
        if (!HasBattle) return;
        if (!isMatched)
        {
            isMatched = true;
            battleCtrl!.CreatedMatch();
        }
        Tweens.DelayedCall(1f, SendFindMatchStartTime).SetOwner(Owner);
    }
}
