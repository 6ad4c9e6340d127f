using System.Collections;
using Zimo.Core;
using Zimo.Platform.Timing;
using Zimo.Platform.Tweening;

namespace Zimo.Online;

/// <summary>The host's clock measurement, the lag notice, the ready exchange and the round start.</summary>
public sealed partial class BattleProtocol
{
    public const float TimeSyncInterval = 0.5f;

    private Coroutine? _timeSync;
    private int _idTweenTimeSync;
    private Action? _timeSyncLoop;
    private bool _startFixed;

    /// <summary>Called at every ready point, before the battle is given the lag: the relay refills its
    /// action table and forgets pending replays here.</summary>
    public event Action? Ready;

    private IEnumerator WaitForBattleSceneLoadedAndDoTypeSync()
    {
        if (Transport.HasSharedClock) yield return new WaitForSeconds(1f);
        else yield return null;
        while (!HasBattle || !battleCtrl!.IsBattleSceneLoaded) yield return null;
        _timeSync = null;
        ClearListForTimeSync();
        battleCtrl.ShowSyncingMessage();
        TimeSyncLoopIni();
    }

    public void ClearListForTimeSync()
    {
        cntTimeSyncIni = 0;
        listNetDelayTimes.Clear();
        listDiffTimes.Clear();
    }

    private void StopTimeSync()
    {
        if (_timeSync != null) Owner.StopCoroutine(_timeSync);
        _timeSync = null;
        if (_idTweenTimeSync != 0) Tweens.Kill(_idTweenTimeSync);
        _idTweenTimeSync = 0;
    }

    /// <summary>After a round that did not end the match: the host measures again; the guest waits for it.</summary>
    public void ReDoTimeSyncForNextRound()
    {
        if (!isHost || errorType > 0) return;
        StopTimeSync();
        ClearListForTimeSync();
        TimeSyncLoopIni();
    }

    /// <summary>One probe now and, until ten have gone out, the next one 0.5 s later.</summary>
    private void TimeSyncLoopIni()
    {
        _idTweenTimeSync = 0;
        if (errorType > 0) return;
        SendMyTime(0, 0);
        cntTimeSyncIni++;
        if (cntTimeSyncIni <= TimeSyncSamples - 1)
            _idTweenTimeSync = Tweens.DelayedCall(TimeSyncInterval, _timeSyncLoop ??= TimeSyncLoopIni).SetOwner(Owner).Id;
    }

    /// <summary>A probe (mtime 0: now) or, on the guest, the answer to one.</summary>
    public void SendMyTime(double mtime, double ytime)
    {
        battleCtrl?.ShowSyncingCount(cntTimeSyncIni);
        if (!isHost) cntTimeSyncIni++;
        if (mtime <= 0) mtime = Transport.Now;
        Send(new TimeSyncPack(mtime, ytime, Transport.Width));
    }

    private void OnTimeSync(TimeSyncPack p)
    {
        if (p.yourtime <= 0)
        {
            if (!isHost) SendMyTime(p.mytime, Transport.Now);
            return;
        }
        if (!isHost || listNetDelayTimes.Count >= TimeSyncSamples) return;
        var now = Transport.Now;
        if (Transport.HasSharedClock)
        {
            listNetDelayTimes.Add(now - p.yourtime);
        }
        else
        {
            var delay = (now - p.mytime) * 0.5;
            listNetDelayTimes.Add(delay);
            listDiffTimes.Add(p.yourtime - now + delay);
        }
        if (listNetDelayTimes.Count == TimeSyncSamples) SetNetTimeLag();
    }

    /// <summary>The host's lag: on a shared clock the mean of the samples without the slowest and the
    /// fastest; with level clocks the plain mean of the half round trips, and the mean clock difference.</summary>
    public void SetNetTimeLag()
    {
        if (Transport.HasSharedClock)
        {
            netTimeLag = TrimmedMean(listNetDelayTimes);
            Send(new LagNoticePack(netTimeLag, 0f, Transport.Width));
        }
        else
        {
            netTimeLag = Mean(listNetDelayTimes);
            diffTime = (float)Mean(listDiffTimes);
            Send(new LagNoticePack(netTimeLag, -diffTime, Transport.Width));
        }
    }

    /// <summary>The mean without the largest and the smallest sample (both taken from the samples
    /// themselves); the plain mean for fewer than three.</summary>
    public static double TrimmedMean(IReadOnlyList<double> samples)
    {
        if (samples.Count < 3) return Mean(samples);
        double sum = 0, max = samples[0], min = samples[0];
        for (var i = 0; i < samples.Count; i++)
        {
            var s = samples[i];
            sum += s;
            if (s > max) max = s;
            if (s < min) min = s;
        }
        return (sum - min - max) / (samples.Count - 2);
    }

    public static double Mean(IReadOnlyList<double> samples)
    {
        if (samples.Count == 0) return 0;
        double sum = 0;
        for (var i = 0; i < samples.Count; i++) sum += samples[i];
        return sum / samples.Count;
    }

    private void OnLagNotice(LagNoticePack p)
    {
        if (isHost)
        {
            // the guest's echo; taken only after our own measurement ended
            if (listNetDelayTimes.Count < TimeSyncSamples) return;
            SetReady();
            return;
        }
        netTimeLag = p.timelag;
        diffTime = p.timediff;
        Send(new LagNoticePack(netTimeLag, diffTime, Transport.Width));
        SetReady();
    }

    /// <summary>Both sides, when the lag is known: the relay goes live and the battle checks the lag.</summary>
    public void SetReady()
    {
        isReadyOK = false;
        isOpponentReadyOK = false;
        _startFixed = false;
        IsTimeSyncEnd = true;
        isPlayerHP0 = false;
        CancelPendingReplays();
        FillActions();
        Ready?.Invoke();
        battleCtrl?.HideSyncMessageAndSendReadyOrShowConfirm((float)netTimeLag);
    }

    /// <summary>The battle's round is ready: the guest says so, the host fixes the start once both are.</summary>
    public void SendReadyOK()
    {
        if (errorType > 0) return;
        isReadyOK = true;
        if (!isHost) Send(new NoticePcak(NoticePcak.ReadyId));
        else if (isOpponentReadyOK) SetBattleStart();
    }

    private void OnReadyNotice()
    {
        if (!isHost) return;
        isOpponentReadyOK = true;
        if (isReadyOK) SetBattleStart();
    }

    /// <summary>The host fixes the round start 2 s ahead and tells the guest the same instant in its clock.</summary>
    private void SetBattleStart()
    {
        if (_startFixed) return;
        _startFixed = true;
        isWaitingReMatch = false;
        RoundScheduled();
        var a = Transport.Now + CountDownSeconds;
        if (Transport.HasSharedClock)
        {
            battleCtrl!.SetBattleStartTime(a);
            Send(new BattleStartTimePack(a, Transport.Width));
        }
        else
        {
            battleCtrl!.SetBattleStartTime(a + netTimeLag);
            Send(new BattleStartTimePack(a + diffTime + netTimeLag, Transport.Width));
        }
    }

    private void OnStartTime(BattleStartTimePack p)
    {
        if (isHost) return;
        RoundScheduled();
        battleCtrl!.SetBattleStartTime(p.time);
    }

    /// <summary>A round start is fixed: the last round's tie-break number and time-up values are gone.</summary>
    private void RoundScheduled()
    {
        randomJudgeNumber = 0;
        isOpponentTimeUpReceived = false;
    }
}
