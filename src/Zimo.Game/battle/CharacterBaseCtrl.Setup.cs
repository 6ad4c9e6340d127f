using System.Numerics;
using Zimo.Core;
using Zimo.Platform.Audio;
using Zimo.Platform.Objects;
using Zimo.Platform.Physics;
using Zimo.Platform.Rendering;

namespace Zimo.Battle;

/// <summary>Binding, placement, colliders, variation, the per-round reset and the switch into and out of the round.</summary>
public partial class CharacterBaseCtrl
{
    public const string BodyTag = "Body";

    /// <summary>Binds the own status and the battle; HP becomes the status maximum.</summary>
    public void SetCharacterStatus(CharacterStatus cs, BattleController? bc)
    {
        charStatus = cs;
        battleCtrl = bc;
        currentHP = cs.Hp;
    }

    public void SetOpponentCharacterStatus(CharacterStatus cs) => charStatusOpponent = cs;

    /// <summary>Stores the colour variation; applied at once when started, else when it starts.</summary>
    public void ChangeVariation(int charVari)
    {
        charVariation = charVari;
        if (isStarted) ApplyVariation();
    }

    private void ApplyVariation()
    {
        if (charVariation >= 0 && charVariation < variations.Length) variations[charVariation].SetMaterials();
    }

    /// <summary>The entry of a per-variation array for this fighter's variation; entry 0 when out of range.</summary>
    internal T? ForVariation<T>(T[] array) where T : class =>
        array.Length == 0 ? null : array[charVariation >= 0 && charVariation < array.Length ? charVariation : 0];

    private Zimo.Platform.Color ForVariation(Zimo.Platform.Color[] array) =>
        array.Length == 0 ? Zimo.Platform.Color.white : array[charVariation >= 0 && charVariation < array.Length ? charVariation : 0];

    /// <summary>Places the side anchor: on the left at negative x facing right, on the right at positive x mirrored.
    /// An x of exactly 0 stays.</summary>
    public void SetPlayerPosition(bool isLeft)
    {
        var anchor = tfCharBase ?? transform;
        var p = anchor.localPosition;
        var s = anchor.localScale;
        if (isLeft)
        {
            if (p.X > 0) p.X = -p.X;
            if (s.X < 0) s.X = -s.X;
        }
        else
        {
            if (p.X < 0) p.X = -p.X;
            if (s.X > 0) s.X = -s.X;
        }
        anchor.localPosition = p;
        anchor.localScale = s;
        if (!isLeft) GetComponentInChildren<TransformSync>(true)?.SetReverseX();
        if (GetComponent<CommandSequences>() is { } seq)
        {
            seq.FacingRight = isLeft;
            if (playerNumber == 2) seq.enabled = false;
        }
        isPosLeft = p.X < 0;
    }

    /// <summary>True when the recogniser faces right, or when there is none.</summary>
    public bool IsPlayerLeft() => GetComponent<CommandSequences>() is not { } seq || seq.FacingRight;

    /// <summary>Reloads the back-to-idle and the network delay tables of the type.</summary>
    public void SetNetDelays()
    {
        CharacterValues.SetBackToIdleTranstionFixedDurationsByChar((int)charType, dicBackToIdleTransitionFixedDurations);
        CharacterValues.SetNetDelayCalcDataByChar((int)charType, dicNetDelayCalcData);
    }

    /// <summary>The per-round reset: out of the round, shot table emptied, aura stopped, colliders collected and off,
    /// down and dead cleared, back to "Idle", HP full and SP at least <see cref="fInitSP"/>.</summary>
    public void InitBeforeBattleStart()
    {
        isInBattle = false;
        cntShot = 0;
        dicBalls.Clear();
        if (psRoll is not null) posInitPsRoll = psRoll.transform.localPosition;
        StopSPEffect();
        listColliders.Clear();
        // Colliders are switched off at every round's end; collecting only enabled ones would lose them.
        foreach (var c in GetComponentsInChildren<Collider>())
            if (c.gameObject.CompareTag(BodyTag)) listColliders.Add(c);
        OnOffColliders(false);
        isStateDown = false;
        cPwTmp = 0;
        _isKnockedOut = false;
        if (animeCtrl is not null)
        {
            animeCtrl.SetBool(H.DeadFlag, false);
            animeCtrl.CrossFadeInFixedTime(H.Idle, 0f, 0);
        }
        if (charStatus is not null)
        {
            currentHP = charStatus.Hp;
            currentSP = MathF.Max(currentSP, fInitSP);
            battleCtrl?.DrawSP(IsPlayerSide, 0, currentSP);
            if (playerNumber == 1) BattleLinks.OnlineLink?.SendBattleSPPack(0, currentSP);
        }
        charStatusOpponent ??= DataManager.Instance?.GetCharacterStatus(0, 0, false) ?? new CharacterStatus(0, 0, null, null);
    }

    /// <summary>Enters the round; offline (or online for player 1) the SP gain over time starts.</summary>
    public void SetStartBattle()
    {
        isInBattle = true;
        if (!BattleLinks.IsOnline || playerNumber == 1)
        {
            // One gain routine at a time, even when the round is entered again before the last one noticed its end.
            if (_spGainRoutine is { IsRunning: true }) StopCoroutine(_spGainRoutine);
            _spGainRoutine = StartCoroutine(IncreaseSPByTime());
        }
        isStateKipUp = false;
    }

    /// <summary>Leaves the round; the colliders go off.</summary>
    public void StopBattle()
    {
        isInBattle = false;
        OnOffColliders(false);
    }

    /// <summary>Destroys every live ball, empties the table and restarts the shot count.</summary>
    public void ClearAllBalls()
    {
        foreach (var kv in dicBalls)
            if (Exists(kv.Value)) Destroy(kv.Value.gameObject);
        dicBalls.Clear();
        cntShot = 0;
        ballTmp = null;
    }

    /// <summary>Switches the body colliders: on only in the round and, online, only for player 1.</summary>
    public void OnOffColliders(bool isOn)
    {
        var on = isInBattle && isOn && (!BattleLinks.IsOnline || playerNumber == 1);
        foreach (var c in listColliders)
            if (Exists(c)) c.enabled = on;
        isColOn = on;
    }

    public bool IsColiderOn() => isColOn;

    public void SetDeadFlag(bool isOn) => animeCtrl.SetBool(H.DeadFlag, isOn);

    public void SetCallbackDownEnd(Action? callback) => callbackDownEnd = callback;

    public void PauseSEAura()
    {
        if (audioSourceAura is { isPlaying: true } a) a.Pause();
    }

    public void UnPauseSEAura()
    {
        if (audioSourceAura is { isPlaying: false } a) a.UnPause();
    }

    /// <summary>The blast sound of this fighter's normal ball of its variation.</summary>
    public AudioClip? GetAudioClipBlast() => ForVariation(normalBallTemplates)?.audioClipBlast;

    public void SetAudioClipBlastOpponet(AudioClip? clip) => audioClipBlastOpponent = clip;
}
