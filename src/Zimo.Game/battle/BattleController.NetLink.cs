using System.Collections;
using Zimo.Core;
using Zimo.Online;
using Zimo.Platform.Timing;
using Zimo.Platform.UI;

namespace Zimo.Battle;

/// <summary>The battle as the online links' protocol sees it, and the latency check before a round.</summary>
public partial class BattleController : INetBattle
{
    /// <summary>Lag in whole milliseconds from which the first round asks for confirmation, and from which it is refused.</summary>
    public const int LatencyConfirmMs = 150, LatencyRefuseMs = 300;

    /// <summary>The latency dialog's lag and message texts.</summary>
    public Text? textLatency, textLatencyMessage;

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
            var refused = ms >= LatencyRefuseMs;
            if (textLatency is not null)
                textLatency.text = AppManager.IsJP
                    ? lag.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + " 秒"
                    : ms.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ms";
            if (textLatencyMessage is not null)
                textLatencyMessage.text = refused
                    ? AppManager.IsJP ? "通信環境が悪いため対戦できません" : "You can't play because the Internet connection is unreliable."
                    : AppManager.IsJP ? "プレイに支障が出る可能性あり" : "There is a possibility of hindrance to play.";
            objLatencyDialog.SetActive(true);
            btnReady.SetActive(!refused);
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
        btnReady.SetActive(false);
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
