using System.Collections;
using Zimo.Core;
using Zimo.Platform.Rendering;
using Zimo.Platform.Timing;
using Zimo.Platform.Tweening;

namespace Zimo.Battle;

/// <summary>SP: the shot gates, gains and costs, and the timed SP mode with its aura and drain.</summary>
public partial class CharacterBaseCtrl
{
    /// <summary>SP drained per second in SP mode: a full gauge lasts 7 s.</summary>
    public const float SPDrainPerSecond = 14.2857f;

    private int _idTweenAura;
    private Zimo.Platform.Timing.Coroutine? _spGainRoutine, _spDrainRoutine;
    private readonly WaitForSeconds _oneSecond = new(1f);

    public bool CanShotBall() => !isInBattle || currentSP >= 1;

    public bool CanShotBigBall() => !isInBattle || currentSP >= (isSPMode ? 36 : 4);

    public bool CanInvokeSPMode() => !isSPMode && currentSP >= 100;

    public bool IsInSPMode() => isSPMode;

    public void ShowEmptySPMark() => battleCtrl?.ShowEmptySPMark(IsPlayerSide);

    /// <summary>SP becomes 100; the bar is drawn with the change; nothing is sent.</summary>
    public void SetSPMax()
    {
        var change = 100 - currentSP;
        currentSP = 100;
        battleCtrl?.DrawSP(IsPlayerSide, change, currentSP);
    }

    /// <summary>SP becomes <paramref name="sp"/>, nothing else (the links' replay of the peer's SP); a value that is not
    /// a finite number is ignored.</summary>
    public void SetSP(float sp)
    {
        if (float.IsFinite(sp)) currentSP = sp;
    }

    /// <summary>SP gain for a dodged ball of power <paramref name="cPw"/>; none in SP mode and, online, for player 2.</summary>
    public void IncSPByAvoid(int cPw)
    {
        if (isSPMode || BattleLinks.IsOnline && playerNumber == 2) return;
        CalcSP(cPw, true, true);
    }

    /// <summary>SP change for a power: cPw² × (1.25 gaining) × (0.5 dodging) × (SPInc gaining, else −1), clamped to
    /// 0..100; the bar gets the unclamped change. Nothing out of the round.</summary>
    public void CalcSP(int cPw, bool isIncrease, bool isAvoid)
    {
        if (!isInBattle) return;
        var change = cPw * cPw * (isIncrease ? 1.25f : 1f) * (isAvoid ? 0.5f : 1f) * (isIncrease ? charStatus?.SPInc ?? 1f : -1f);
        currentSP = Math.Clamp(currentSP + change, 0f, 100f);
        battleCtrl?.DrawSP(IsPlayerSide, change, currentSP);
        BattleLinks.OnlineLink?.SendBattleSPPack(change, currentSP);
    }

    private IEnumerator IncreaseSPByTime()
    {
        yield return null;
        while (isInBattle)
        {
            if (!isSPMode) CalcSP(1, true, false);
            yield return _oneSecond;
        }
    }

    /// <summary>Enters (true) or leaves (false) SP mode.</summary>
    public void SetSPMode(bool isOn)
    {
        if (isOn)
        {
            isSPMode = true;
            OnOffColliders(false);
            if (!BattleLinks.IsOnline || playerNumber == 1)
            {
                if (_spDrainRoutine is { IsRunning: true }) StopCoroutine(_spDrainRoutine);
                _spDrainRoutine = StartCoroutine(DecreaseSPInSPMode());
            }
            battleCtrl?.OnOffSPMode(IsPlayerSide, true);
            PlaySPEffect();
            return;
        }
        isSPMode = false;
        if (!IsRolling()) OnOffColliders(true);
        if (playerNumber == 1 && BattleLinks.OnlineLink is { } link)
            link.SendBattleActionData(ActionName.ActionSPModeEnd, link.GetTimeStampOpponent(), 0, 0);
        battleCtrl?.OnOffSPMode(IsPlayerSide, false);
        StopSPEffect();
    }

    private IEnumerator DecreaseSPInSPMode()
    {
        yield return null;
        cntSkipDecSP = 0;
        while (true)
        {
            if (!(currentSP > 0) || !isInBattle)
            {
                SetSPMode(false);
                yield break;
            }
            var d = Time.deltaTime * SPDrainPerSecond;
            currentSP -= d;
            battleCtrl?.DrawSP(IsPlayerSide, 0, currentSP);
            if (BattleLinks.OnlineLink is { } link)
            {
                if (link.Kind == BattleLinkKind.GameCenter) link.SendBattleSPPack(-d, currentSP);
                else
                {
                    if (cntSkipDecSP % 4 == 0) link.SendBattleSPPack(-d, currentSP);
                    cntSkipDecSP++;
                }
            }
            yield return null;
        }
    }

    /// <summary>The aura: shown, coloured for the variation, played; the aura sound at the effect volume.</summary>
    public void PlaySPEffect()
    {
        if (psSPMode is not null)
        {
            psSPMode.gameObject.SetActive(true);
            psSPMode.main.startColor = new ParticleSystem.MinMaxGradient(ForVariation(psSPModeMinColors), ForVariation(psSPModeMaxColors));
            psSPMode.Play();
        }
        PlaySEAura();
    }

    public void PlaySEAura()
    {
        if (audioSourceAura is null) return;
        // A fade still running from the last SP mode would stop the new aura sound.
        Tweens.Kill(_idTweenAura);
        if (SoundManager.Instance is { } sound) audioSourceAura.volume = sound.GetVolumeSE();
        audioSourceAura.Play();
    }

    public void StopSPEffect()
    {
        if (psSPMode is not null)
        {
            psSPMode.Stop();
            psSPMode.gameObject.SetActive(false);
        }
        FadeoutAudioAura();
    }

    public void FadeoutAudioAura()
    {
        if (audioSourceAura is not { isPlaying: true } source) return;
        Tweens.Kill(_idTweenAura);
        _idTweenAura = Tweens.To(() => source.volume, v => source.volume = v, 0f, 0.3f).SetOwner(this)
            .OnComplete(() =>
            {
                if (source.isPlaying) source.Stop();
            }).Id;
    }
}
