using System.Collections;
using Zimo.Core;
using Zimo.Online;
using Zimo.Platform.Timing;

namespace Zimo.Battle;

/// <summary>The battle as the online links' protocol sees it, and the latency check before a round.</summary>
public partial class BattleController : INetBattle
{
    /// <summary>Lag in whole milliseconds from which the first round asks for confirmation, and from which it is refused.</summary>
    public const int LatencyConfirmMs = 150, LatencyRefuseMs = 300;

    private Coroutine? _readyRoutine;

    bool INetBattle.IsBattleSceneLoaded => isBattleSceneLoaded;

    /// <summary>The link's measurement ended with <paramref name="lag"/> seconds: the matching panel goes, input
    /// turns online, and the first round with 150 ms or more asks first (from 300 ms without a Ready button);
    /// otherwise the battle reports ready once its round is.</summary>
    public virtual void HideSyncMessageAndSendReadyOrShowConfirm(float lag)
    {
        objMatchingPanel.SetActive(false);
        objTextSyncing.SetActive(false);
        inputManager?.SetNetMultiPlayMode(true);
        var ms = (int)(lag * 1000f);
        if (playerWin + opponentWin == 0 && ms >= LatencyConfirmMs)
        {
            objLatencyDialog.SetActive(true);
            btnReady.SetActive(ms < LatencyRefuseMs);
            btnExit.SetActive(true);
            return;
        }
        StartReadyRoutine();
    }

    /// <summary>The Ready button of the latency dialog.</summary>
    public void OnClickReadyConfirmDoBattle()
    {
        if (!objLatencyDialog.activeSelf || !btnReady.activeSelf) return;
        StartReadyRoutine();
        objLatencyDialog.SetActive(false);
        btnExit.SetActive(false);
        SoundManager.Instance?.PlaySE(SoundManager.SEID.Decision);
        CheckDelaySyncEnd();
    }

    private void StartReadyRoutine()
    {
        if (_readyRoutine is { IsRunning: true }) StopCoroutine(_readyRoutine);
        _readyRoutine = StartCoroutine(WaitRoundReadyOKAndSendReadyOK());
    }

    private IEnumerator WaitRoundReadyOKAndSendReadyOK()
    {
        while (!isRoundReadyOK) yield return null;
        _readyRoutine = null;
        Link?.SendReadyOK();
    }
}
