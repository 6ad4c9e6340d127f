using System.Collections;
using System.Globalization;
using System.Numerics;
using Zimo.Core;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Battle;

/// <summary>The round cycle: scheduling and the ROUND/FIGHT countdown, the round timer, knock-out and time-up with
/// their judgements, the victory marks and the way to the next round or the match end.</summary>
public partial class BattleController
{
    /// <summary>The round shown: wins so far plus one.</summary>
    public int GetRoundNumber() => playerWin + opponentWin + 1;

    public bool IsMatchEnd() => playerWin == DataManager.battleMatchPoint || opponentWin == DataManager.battleMatchPoint;

    public bool IsLastRoundPlayerWin() => DataManager.battleMatchPoint == playerWin + 1;

    private int _lastTimerShown = int.MinValue;
    private bool _isKOSequence;
    private bool _isKOJudged = true;

    /// <summary>A round is being ended (slow motion or TIME UP), before its judgement.</summary>
    public bool IsRoundEnding { get; private set; }

    /// <summary>Runs at match end after the last victory mark (the results of the match end fill it).</summary>
    public Action<bool>? onMatchEnd;

    /// <summary>The error panel is up: no knock-out or time-up is processed.</summary>
    public bool IsErrorShown => objErrorPanel.activeSelf;

    /// <summary>Hides the start-now button, schedules the round at level clock + the CPU countdown, and counts the
    /// start-now hint down.</summary>
    public void SetBattleStartTimeSinglePlay()
    {
        btnStartNow.SetActive(false);
        SetBattleStartTime(Time.timeSinceLevelLoad + DataManager.countDownSecSinglePlay);
        DataManager.Instance?.SetAndSaveKeySkipReadyHelp(false);
    }

    /// <summary>The start-now button: skips the rest of the pre-round wait.</summary>
    public void StartBattleImmediately()
    {
        Tweens.Kill(idTweenPlayerMark);
        playerMarkL.gameObject.SetActive(false);
        playerMarkR.gameObject.SetActive(false);
        SetBattleStartTimeSinglePlay();
    }

    public void OnClickBattleStartImmediately()
    {
        // Once: a click and Enter in the same frame start the round one time.
        if (!btnStartNow.activeSelf) return;
        StartBattleImmediately();
        DataManager.Instance?.SetAndSaveKeySkipReadyHelp(true);
    }

    /// <summary>Schedules and announces a round starting at <paramref name="startTime"/> on the battle clock.</summary>
    public void SetBattleStartTime(double startTime)
    {
        isBattleStarted = false;
        battleStartTime = startTime;
        IsRoundEnding = false;
        var round = GetRoundNumber();
        textRound.text = "ROUND " + round.ToString(CultureInfo.InvariantCulture);
        textRound.gameObject.SetActive(true);
        Tweens.KillTarget(textRound.transform);
        textRound.transform.localScale = Vector3.Zero;
        textRound.transform.DOScale(1f, 1f).SetEase(Ease.OutBack).SetOwner(this);
        if (round is >= 1 and <= 3)
            SoundManager.Instance?.PlaySE(round switch { 1 => SoundManager.SEID.Round1, 2 => SoundManager.SEID.Round2, _ => SoundManager.SEID.Round3 });
        StartCoroutine(CountDownBattleStart());
        inputManager?.SetWaitingBattleStart(true);
        if (IsCPUBattle) cpuAI?.SetWaitingBattleStart(true);
        Link?.StartCheckNetAtFixedIntervals();
        playerKOTime = opponentKOTime = 0;
        charCtrlPlayer?.ClearAllBalls();
        charCtrlOpponent?.ClearAllBalls();
        playerHpRate = playerSPRate = opponentHpRate = opponentSPRate = 0;
        playerCntShot = opponentCntShot = -1;
        Tweens.Kill(idTweenSyncEnd);
        if (btnExit.activeSelf) btnExit.SetActive(false);
        SoundManager.Instance?.StopBGMTitle();
        ScheduleBattleMusic();
        _lastTimerShown = int.MinValue;
    }

    private bool ClockPast(double mark)
    {
        if (UsesSharedClock) return GetBattleClock() > mark;
        return Time.timeSinceLevelLoad > (float)mark;
    }

    private bool ClockReached(double mark)
    {
        if (UsesSharedClock) return GetBattleClock() >= mark;
        return Time.timeSinceLevelLoad >= (float)mark;
    }

    private IEnumerator CountDownBattleStart()
    {
        var start = battleStartTime;
        var e = UsesSharedClock ? start - 0.7 : (float)start - 0.7f;
        while (!ClockPast(e)) yield return null;

        charCtrlPlayer?.ClearAllBalls();
        charCtrlOpponent?.ClearAllBalls();
        var fight = objFight.transform;
        var group = objFight.GetComponent<CanvasGroup>();
        objFight.SetActive(true);
        Tweens.KillTarget(fight);
        if (group is not null)
        {
            Tweens.KillTarget(group);
            group.alpha = 0;
            group.DOFade(1f, 0.15f).SetOwner(this);
            group.DOFade(0f, 0.17f).SetDelay(0.6f).SetOwner(this);
        }
        fight.localScale = new Vector3(4f);
        fight.DOScale(1f, 0.25f).SetOwner(this).OnComplete(BeginRound);
        fight.DOScale(new Vector3(4f, 0f, 0f), 0.2f).SetDelay(0.55f).SetOwner(this).OnComplete(() =>
        {
            if (DataManager.currentGameMode == DataManager.GameMode.Tuto && charCtrlPlayer is not null)
                tutorialController?.Init(this, cpuAI, charCtrlPlayer, charCtrlOpponent);
        });
        textRound.transform.DOScale(new Vector3(4f, 0f, 0f), 0.2f).SetDelay(0.55f).SetOwner(this);
        SoundManager.Instance?.PlaySE(SoundManager.SEID.Fight);

        while (!ClockReached(start)) yield return null;
        textRound.gameObject.SetActive(false);
        objFight.SetActive(false);

        yield return new WaitForSeconds(0.1f);
        if (csOpponent is { IsCheat: true })
        {
            Link?.SendBattleError(3);
            SaveVictoryOrDefeatNet(1);
            ShowErrorMessage(AppManager.IsJP ? "対戦相手の不正なデータを検出しました。あなたの勝ちです。" : "Illegal data of the opponent was detected. You win.", 3);
        }
    }

    private void BeginRound()
    {
        isBattleStarted = true;
        _isKOJudged = false;
        if (charCtrlPlayer is { } p)
        {
            p.SetStartBattle();
            p.OnOffColliders(true);
        }
        if (IsCPUBattle)
        {
            if (charCtrlOpponent is { } o)
            {
                o.SetStartBattle();
                o.OnOffColliders(true);
            }
            cpuAI?.SetWaitingBattleStart(false);
        }
        inputManager?.SetWaitingBattleStart(false);
    }

    protected override void Update()
    {
        SyncPauseButton();
        // Enter does what a click on the start-now button does (the hint names both).
        if (btnStartNow.activeInHierarchy && Engine.Input.KeysPressed.Contains(Zimo.Platform.Input.Key.Enter)) OnClickBattleStartImmediately();
        if (!isBattleStarted) return;
        float elapsed = UsesSharedClock ? (float)(GetBattleClock() - battleStartTime) : Time.timeSinceLevelLoad - (float)battleStartTime;
        if (elapsed > 0)
        {
            var remaining = RemainingSeconds(DataManager.initialBattleTimeSec, elapsed, DataManager.currentGameMode == DataManager.GameMode.Tuto, out var timeUp);
            ShowTimer(remaining);
            if (timeUp)
            {
                // The last frame of the round is not paused into: time is up.
                TimeUp();
                return;
            }
        }
        UpdatePauseButton();
    }

    /// <summary>The whole seconds the timer shows after <paramref name="elapsed"/> seconds of a round of
    /// <paramref name="total"/>: the total during the first second, 1 during the last; time is up once that reaches 0
    /// (elapsed total − 0.00001 s). The tutorial's timer stops at 1 and never runs out.</summary>
    public static int RemainingSeconds(int total, float elapsed, bool tutorial, out bool timeUp)
    {
        var remaining = (int)MathF.Ceiling(total - elapsed - 0.00001f);
        timeUp = false;
        if (tutorial) return Math.Max(remaining, 1);
        if (remaining > 0) return remaining;
        timeUp = true;
        return 0;
    }

    /// <summary>The timer stands at the second of the round's first down, not of the frame this device learnt of it,
    /// so both devices of an online battle freeze it alike.</summary>
    private void ShowTimerAtFirstDown()
    {
        var down = playerKOTime > 0 && (opponentKOTime <= 0 || playerKOTime < opponentKOTime) ? playerKOTime : opponentKOTime;
        if (!(down > float.Epsilon)) return;
        var elapsed = UsesSharedClock ? (float)(down - battleStartTime) : down - (float)battleStartTime;
        if (!(elapsed > 0)) return;
        ShowTimer(RemainingSeconds(DataManager.initialBattleTimeSec, elapsed, DataManager.currentGameMode == DataManager.GameMode.Tuto, out _));
    }

    private void ShowTimer(int value)
    {
        if (value == _lastTimerShown) return;
        _lastTimerShown = value;
        textTimer.text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The round's time ran out: both sides' values are taken and the round is judged by them.</summary>
    public void TimeUp()
    {
        if (IsErrorShown) return;
        DropPauseForRoundEnd();
        inputManager?.SetWaitingBattleStart(true);
        isBattleStarted = false;
        IsRoundEnding = true;
        charCtrlPlayer?.StopBattle();
        playerHpRate = GetPlayerHPFillAmount();
        playerCntShot = charCtrlPlayer?.cntShot ?? 0;
        playerSPRate = GetPlayerSPFillAmount();
        if (Link is { } link) link.SendBattleTimeUp(playerHpRate, playerCntShot, playerSPRate);
        else if (IsCPUBattle)
        {
            cpuAI?.SetWaitingBattleStart(true);
            charCtrlOpponent?.StopBattle();
            opponentHpRate = GetCPUHPFillAmount();
            opponentCntShot = charCtrlOpponent?.cntShot ?? 0;
            opponentSPRate = GetCPUSPFillAmount();
        }
        ShowTimeUp();
    }

    private void ShowTimeUp()
    {
        SoundManager.Instance?.StopBattleBGM();
        After(0.1f, () =>
        {
            objTimeUp.SetActive(true);
            var t = objTimeUp.transform;
            t.localScale = Vector3.Zero;
            t.DOScale(1f, 0.7f).SetEase(Ease.OutBounce).SetUnscaled().SetOwner(this).OnComplete(() =>
            {
                if (Link is { IsOpponentTimeUpReceived: false }) StartCoroutine(WaitOpponentTimeUpAndJudge());
                else JudgeTimeUpRound();
                After(1.2f, () => objTimeUp.SetActive(false));
            });
            SoundManager.Instance?.PlaySE(SoundManager.SEID.TimeUp);
        }, unscaled: true);
    }

    /// <summary>Longest wait, after the TIME UP banner, for the peer's time-up values; then the match is void.</summary>
    public const float OpponentTimeUpWaitSeconds = 8f;

    private void JudgeTimeUpRound()
    {
        if (IsErrorShown) return;
        ShowVictoryMark(JudgeVictoryTimeUp());
        if (!IsMatchEnd())
        {
            isRoundReadyOK = false;
            Link?.ReDoTimeSyncForNextRound();
        }
    }

    /// <summary>Online the round is judged only on both sides' values, so both devices award it alike.</summary>
    private System.Collections.IEnumerator WaitOpponentTimeUpAndJudge()
    {
        var waited = 0f;
        while (Link is { IsOpponentTimeUpReceived: false } && waited < OpponentTimeUpWaitSeconds)
        {
            if (IsErrorShown) yield break;
            waited += Time.unscaledDeltaTime;
            yield return null;
        }
        if (Link is { IsOpponentTimeUpReceived: false } link)
        {
            Platform.Debug.LogWarning($"time-up: the opponent's values did not arrive within {OpponentTimeUpWaitSeconds} s");
            link.CheckErrorType(9);
        }
        else JudgeTimeUpRound();
    }

    /// <summary>The opponent's time-up values as the peer reported them (non-finite fills are ignored).</summary>
    public void SetOpponetHpRateShotCntSpRate(float hpRate, int cntShot, float spRate)
    {
        if (!float.IsFinite(hpRate) || !float.IsFinite(spRate)) return;
        opponentHpRate = hpRate;
        opponentCntShot = cntShot;
        opponentSPRate = spRate;
    }

    /// <summary>A fill as the judgement compares it: times 1000, rounded to the nearest integer, halves to even.</summary>
    public static int JudgeValue(float fill) => (int)MathF.Round(fill * 1000f, MidpointRounding.ToEven);

    /// <summary>Judges a time-up (HP, then shots, then SP, then the tie-break) and adds the round to its winner.</summary>
    public bool JudgeVictoryTimeUp()
    {
        var win = JudgeTimeUp(playerHpRate, playerCntShot, playerSPRate, opponentHpRate, opponentCntShot, opponentSPRate,
            Link is { } link ? (link.randomJudgeNumber, link.isHost) : null);
        if (win) playerWin++;
        else opponentWin++;
        return win;
    }

    /// <summary>The time-up rule: higher HP fill, then more shots, then higher SP fill; a full tie goes online by the
    /// host's number's parity (even: the host), against the CPU to the CPU.</summary>
    public static bool JudgeTimeUp(float pHp, int pShots, float pSp, float oHp, int oShots, float oSp, (int Number, bool IsHost)? tieBreak)
    {
        int a = JudgeValue(pHp), b = JudgeValue(oHp);
        if (a != b) return a > b;
        if (pShots != oShots) return pShots > oShots;
        a = JudgeValue(pSp);
        b = JudgeValue(oSp);
        if (a != b) return a > b;
        if (tieBreak is { } t) return t.Number % 2 == 0 == t.IsHost;
        return false;
    }

    /// <summary>A side went down (true: the player) at <paramref name="downTime"/> on the battle clock.</summary>
    public void RoundEndForKO(bool isPlayer, float downTime)
    {
        if (IsErrorShown) return;
        // Only while the round runs or its knock-out is not yet judged, and once per side.
        if (!isBattleStarted && (_isKOJudged || !_isKOSequence)) return;
        if (isPlayer ? playerKOTime > 0 : opponentKOTime > 0) return;
        if (!(downTime > 0)) downTime = float.Epsilon;
        DropPauseForRoundEnd();
        if (isPlayer) playerKOTime = downTime;
        else opponentKOTime = downTime;
        (isPlayer ? charCtrlOpponent : charCtrlPlayer)?.StopBattle();
        ShowTimerAtFirstDown();
        inputManager?.SetWaitingBattleStart(true);
        if (IsCPUBattle) cpuAI?.SetWaitingBattleStart(true);
        isBattleStarted = false;
        if (playerKOTime > 0 && opponentKOTime > 0) return;
        _isKOSequence = true;
        IsRoundEnding = true;
        SoundManager.Instance?.PlaySE(SoundManager.SEID.KO);
        SoundManager.Instance?.StopBattleBGM();
        After(0.3f, () =>
        {
            objKO.SetActive(true);
            var t = objKO.transform;
            t.localScale = new Vector3(6f);
            if (objKO.GetComponent<CanvasGroup>() is { } g)
            {
                g.alpha = 0;
                g.DOFade(1f, 0.4f).SetUnscaled().SetOwner(this);
            }
            t.DOScale(1f, 0.7f).SetEase(Ease.OutBounce).SetUnscaled().SetOwner(this);
        }, unscaled: true);
        Time.timeScale = 0.01f;
        After(2f, () =>
        {
            objKO.SetActive(false);
            Time.timeScale = 0.1f;
            After(1.5f, () =>
            {
                Time.timeScale = 1f;
                _isKOJudged = true;
                _isKOSequence = false;
                ShowVictoryMark(JudgeVictory());
                if (!IsMatchEnd())
                {
                    isRoundReadyOK = false;
                    Link?.ReDoTimeSyncForNextRound();
                }
            }, unscaled: true);
        }, unscaled: true);
    }

    /// <summary>Judges a knock-out by the down times and adds the round to its winner.</summary>
    public bool JudgeVictory()
    {
        var win = JudgeKnockOut(playerKOTime, opponentKOTime, isPlayerLeft);
        if (win) playerWin++;
        else opponentWin++;
        return win;
    }

    /// <summary>The knock-out rule: the side that went down first loses; equal times give the round to the left side.</summary>
    public static bool JudgeKnockOut(float p, float o, bool isPlayerLeft)
    {
        if (p > 0 && o <= 0) return false;
        if (p <= 0) return true;
        if (p < o) return false;
        if (p > o) return true;
        return isPlayerLeft;
    }

    /// <summary>The round's victory mark in the winner's row, 1.5 s from now; then the next round or the match end.</summary>
    public void ShowVictoryMark(bool isPlayerWin)
    {
        if (IsMatchEnd())
        {
            RecordMatchResult(isPlayerWin);
            // No round follows, so the pause button would be inert from here on.
            btnPause.SetActive(false);
        }
        After(1.5f, () =>
        {
            var row = (isPlayerWin ? _hudPlayer : _hudOpponent).VMarks;
            var index = (isPlayerWin ? playerWin : opponentWin) - 1;
            if (index < 0 || index >= row.childCount) return;
            var empty = row.GetChild(index);
            var mark = Instantiate(objVMarkTemplate, row);
            mark.transform.SetSiblingIndex(index);
            if (empty.GetComponent<RectTransform>() is { } er && mark.GetComponent<RectTransform>() is { } mr)
            {
                mr.anchorMin = er.anchorMin;
                mr.anchorMax = er.anchorMax;
                mr.anchoredPosition = er.anchoredPosition;
                mr.sizeDelta = er.sizeDelta;
            }
            DestroyImmediate(empty.gameObject);
            mark.transform.localScale = new Vector3(10f);
            if (mark.GetComponent<CanvasGroup>() is { } g)
            {
                g.alpha = 0;
                g.DOFade(1f, 0.3f).SetOwner(this);
            }
            SoundManager.Instance?.PlaySE(SoundManager.SEID.DispVMark);
            mark.transform.DOScale(1f, 0.7f).SetEase(Ease.OutQuad).SetOwner(this).OnComplete(() =>
            {
                if (IsMatchEnd()) ShouWinOrLose(isPlayerWin);
                else ReadyForNextRound();
            });
        });
    }

    /// <summary>Between rounds: a black-out fade, under which the fighters and the HUD are reset; then the next round.</summary>
    public void ReadyForNextRound()
    {
        After(1f, () =>
        {
            if (AppManager.Instance is { } app) app.FadeInOut(1f, false, EndOfRoundFade);
            else After(1f, EndOfRoundFade);
            After(0.5f, () =>
            {
                ShowTimer(DataManager.initialBattleTimeSec);
                imgLHPBar.fillAmount = imgRHPBar.fillAmount = 1;
                charCtrlPlayer?.ClearAllBalls();
                charCtrlOpponent?.ClearAllBalls();
                charCtrlPlayer?.InitBeforeBattleStart();
                charCtrlOpponent?.InitBeforeBattleStart();
            });
        });
    }

    private void EndOfRoundFade()
    {
        if (IsDestroyed) return;
        isRoundReadyOK = true;
        if (IsCPUBattle) SetBattleStartTime(Time.timeSinceLevelLoad + 2f);
    }
}
