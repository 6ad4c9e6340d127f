using Zimo.Core;
using Zimo.Platform.Input;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Battle;

/// <summary>The pause screen of CPU battles: pause (time scale 0, music and auras paused, the move list), resume and
/// quit; the "Pause" button of the virtual input (Escape, the gamepad's Start) toggles it during a running round.</summary>
public partial class BattleController
{
    /// <summary>The virtual-input button that pauses and resumes.</summary>
    public const string PauseButtonName = "Pause";

    private bool _isPausing;

    /// <summary>The pause panel's canvas group (found on the panel at first use).</summary>
    private CanvasGroup? PauseGroup => objPausePanel.GetComponent<CanvasGroup>() ?? objPausePanel.AddComponent<CanvasGroup>();

    /// <summary>Pauses a running round of a CPU battle: the panel fades in over 0.5 s of unscaled time, then the pause
    /// banner shows and <see cref="isPauseShown"/> is set. Nothing outside a running round or when already paused.</summary>
    public void OnClickPause()
    {
        if (!isBattleStarted || !IsCPUBattle || _isPausing || _isLeaving || AppManager.currentGamePhase != AppManager.GamePhase.Battle) return;
        _isPausing = true;
        AppManager.currentGamePhase = AppManager.GamePhase.Pause;
        if (charCtrlPlayer is not null) commandInfoAreaPause?.SetValues(charCtrlPlayer);
        var gesture = DataManager.Instance?.IsGestureInput ?? false;
        objContentGestureMode.SetActive(gesture);
        objContentCommandMode.SetActive(!gesture);
        Time.timeScale = 0f;
        // Play input and the CPU stand still while the panel is up.
        inputManager?.SetWaitingBattleStart(true);
        if (cpuAI is not null) cpuAI.enabled = false;
        SoundManager.Instance?.PlaySE(SoundManager.SEID.CancelBack);
        var group = PauseGroup!;
        Tweens.KillTarget(group);
        objPausePanel.SetActive(true);
        group.alpha = 0f;
        group.blocksRaycasts = true;
        group.DOFade(1f, 0.5f).SetUnscaled().SetOwner(this).OnComplete(() =>
        {
            AppManager.Instance?.ads.ShowAdsPause();
            isPauseShown = true;
        });
        SoundManager.Instance?.PauseBattleBGM();
        charCtrlPlayer?.PauseSEAura();
        charCtrlOpponent?.PauseSEAura();
    }

    /// <summary>Resumes the round: time scale 1, the panel fades out over 0.5 s, the music fades back in and the auras
    /// resume. Only while paused.</summary>
    public void OnClickResume()
    {
        if (!_isPausing || _isLeaving || AppManager.currentGamePhase != AppManager.GamePhase.Pause) return;
        Time.timeScale = 1f;
        AppManager.currentGamePhase = AppManager.GamePhase.Battle;
        AppManager.Instance?.ads.HideAdAll();
        var group = PauseGroup!;
        group.blocksRaycasts = false;
        Tweens.KillTarget(group);
        group.DOFade(0f, 0.5f).SetUnscaled().SetOwner(this).OnComplete(() =>
        {
            objPausePanel.SetActive(false);
            isPauseShown = false;
            _isPausing = false;
            AppManager.Instance?.ads.HideAdAll();
        });
        if (isBattleStarted)
        {
            inputManager?.SetWaitingBattleStart(false);
            if (cpuAI is not null) cpuAI.enabled = true;
        }
        SoundManager.Instance?.PlaySE(SoundManager.SEID.ButtonOn);
        SoundManager.Instance?.RestartBattleBGM();
        charCtrlPlayer?.UnPauseSEAura();
        charCtrlOpponent?.UnPauseSEAura();
    }

    /// <summary>Quits from the pause screen: the tutorial ends; a cup battle counts one loss and opens the stage map with
    /// the lost state. Once.</summary>
    public void OnClickQuitBattle()
    {
        if (!_isPausing || _isLeaving || AppManager.currentGamePhase != AppManager.GamePhase.Pause) return;
        _isLeaving = true;
        btnPause.SetActive(false);
        Time.timeScale = 1f;
        var group = PauseGroup!;
        group.blocksRaycasts = false;
        AppManager.currentGamePhase = AppManager.GamePhase.Battle;
        AppManager.Instance?.ads.HideAdAll();
        if (cpuAI is not null) cpuAI.enabled = true;
        if (DataManager.currentGameMode == DataManager.GameMode.Tuto)
        {
            EndTutorial();
            if (DataManager.isTutorialBackSetting) AppManager.Instance?.MoveScene(SceneNames.Title, SceneNames.Battle, true, null);
            else
            {
                ShowZimoCupSelect();
                FadeOutPausePanel(group);
            }
            SoundManager.Instance?.StopBattleBGMForced();
            SoundManager.Instance?.PlaySE(SoundManager.SEID.CancelBack);
            return;
        }
        charCtrlPlayer?.StopBattle();
        charCtrlOpponent?.StopBattle();
        isBattleStarted = false;
        isLostMatch = true;
        cpuAI?.SetWaitingBattleStart(true);
        SaveVictoryOrDefeatCup(0);
        ShowZimoCupSelect();
        SoundManager.Instance?.PlaySE(SoundManager.SEID.CancelBack);
        FadeOutPausePanel(group);
        SoundManager.Instance?.StopBattleBGMForced();
        if (DataManager.currentGameMode == DataManager.GameMode.SPlay) ShowInterstitialIfAllowed();
    }

    private void FadeOutPausePanel(CanvasGroup group)
    {
        Tweens.KillTarget(group);
        group.DOFade(0f, 0.5f).SetOwner(this).OnComplete(() =>
        {
            objPausePanel.SetActive(false);
            isPauseShown = false;
        });
    }

    private Button? _pauseButton;

    /// <summary>The on-screen pause button takes presses only while a round runs (it pauses nothing else), so it
    /// shows itself inert during the countdown and between rounds.</summary>
    private void SyncPauseButton()
    {
        if (!btnPause.activeSelf) return;
        _pauseButton ??= btnPause.GetComponent<Button>();
        if (_pauseButton is not null && _pauseButton.interactable != isBattleStarted) _pauseButton.interactable = isBattleStarted;
    }

    /// <summary>The "Pause" button, each frame of a running round of a CPU battle: resumes once the pause screen has
    /// appeared, pauses when none is shown.</summary>
    private void UpdatePauseButton()
    {
        if (!IsCPUBattle || !VirtualInput.HasButton(PauseButtonName) || !VirtualInput.GetButtonDown(PauseButtonName)) return;
        var phase = AppManager.currentGamePhase;
        if (phase == AppManager.GamePhase.Pause && isPauseShown) OnClickResume();
        else if (phase == AppManager.GamePhase.Battle && !isPauseShown && !_isPausing) OnClickPause();
    }
}
