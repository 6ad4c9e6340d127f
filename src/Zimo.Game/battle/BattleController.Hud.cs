using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Battle;

/// <summary>The HUD bound to the player's and the opponent's sides: bars, SP marks and the empty-SP flash.</summary>
public partial class BattleController
{
    /// <summary>The displays of one screen side.</summary>
    public readonly record struct HudSide(Image HPBar, Image SPBar, SPMark SPMark, GameObject EmptySP, Transform VMarks, Text TypeName,
        Text PlayerName, Image Thumb, Text Level, PlayerMark PlayerMark);

    private HudSide _hudPlayer, _hudOpponent;

    public HudSide HudL => new(imgLHPBar, imgLSPBar, spMarkL, markEmptySPL, tfLVMarks, textLTypeName, textLPlayerName, imgThumbL, textLvL, playerMarkL);
    public HudSide HudR => new(imgRHPBar, imgRSPBar, spMarkR, markEmptySPR, tfRVMarks, textRTypeName, textRPlayerName, imgThumbR, textLvR, playerMarkR);

    /// <summary>The player's side of the HUD (valid once the sides are mapped).</summary>
    public HudSide HudPlayer => _hudPlayer;
    public HudSide HudOpponent => _hudOpponent;
    public bool IsSidesMapped => _sidesMapped;

    /// <summary>That side's HP bar fill = current HP / that side's maximum HP (nothing before the sides are mapped).</summary>
    public void DrawHP(bool isPlayer, float damage, float currentHp)
    {
        if (!_sidesMapped) return;
        var max = (isPlayer ? csPlayer : csOpponent)?.Hp ?? 0f;
        if (!float.IsFinite(currentHp) || max <= 0) return;
        (isPlayer ? _hudPlayer : _hudOpponent).HPBar.fillAmount = currentHp / max;
    }

    /// <summary>That side's SP bar fill = SP / 100; its SP mark follows.</summary>
    public void DrawSP(bool isPlayer, float change, float currentSp)
    {
        if (!_sidesMapped || !float.IsFinite(currentSp)) return;
        var side = isPlayer ? _hudPlayer : _hudOpponent;
        side.SPBar.fillAmount = currentSp / 100f;
        side.SPMark.SetSpBarValue(side.SPBar.fillAmount);
    }

    public float GetPlayerHPFillAmount() => _sidesMapped ? _hudPlayer.HPBar.fillAmount : 1f;
    public float GetPlayerSPFillAmount() => _sidesMapped ? _hudPlayer.SPBar.fillAmount : 0f;
    public float GetCPUHPFillAmount() => _sidesMapped ? _hudOpponent.HPBar.fillAmount : 1f;
    public float GetCPUSPFillAmount() => _sidesMapped ? _hudOpponent.SPBar.fillAmount : 0f;

    /// <summary>Starts or stops the SP-mode blink of a side's SP mark.</summary>
    public void OnOffSPMode(bool isPlayer, bool isOn)
    {
        if (!_sidesMapped) return;
        var mark = (isPlayer ? _hudPlayer : _hudOpponent).SPMark;
        if (isOn) mark.StartBlinking();
        else mark.StopBlinking();
    }

    /// <summary>Flashes a side's empty-SP mark for 0.5 s.</summary>
    public void ShowEmptySPMark(bool isPlayer)
    {
        if (!_sidesMapped) return;
        var mark = (isPlayer ? _hudPlayer : _hudOpponent).EmptySP;
        mark.SetActive(true);
        idTweenSPEmpty = After(0.5f, () => mark.SetActive(false)).Id;
    }
}
