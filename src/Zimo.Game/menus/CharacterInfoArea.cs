/*
 * Fills seven status bars and a name label from one character's status. SetCharacterInfo keeps the
 * status and Start raises isStarted; whichever of the two comes second triggers Draw, so no bar is
 * written before the component has started. After that, each SetCharacterInfo call redraws at
 * once.
 */
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;

namespace Zimo.Menus;

/// <summary>The seven-bar status panel with its name label. A status given before it starts is drawn when it starts.</summary>
public sealed class CharacterInfoArea : Behaviour
{
    /// <summary>
    /// Full-scale values handed to the bars. MaxLAtkBar applies to the doubled LAtk and MaxDefBar
    /// to 1 - Def, not to the raw status values.
    /// </summary>
    public const float MaxHpBar = 3600f;
    public const float MaxSAtkBar = 500f;
    public const float MaxLAtkBar = 1000f;
    public const float MaxDefBar = 0.9f;
    public const float MaxSPIncBar = 5f;
    public const float MaxSpdBar = 7f;

    public StatusParam paramLife = null!;
    public StatusParam paramSAtk = null!;
    public StatusParam paramLAtk = null!;
    public StatusParam paramDef = null!;
    public StatusParam paramSPInc = null!;
    public StatusParam paramSSpd = null!;
    public StatusParam paramLSpd = null!;
    public CharTypeNameAndLv charTypeNameAndLv = null!;

    public CharacterStatus? charStatus;
    public bool isStarted;

    protected override void Start()
    {
        isStarted = true;
        if (charStatus is not null) Draw();
    }

    public void SetCharacterInfo(CharacterStatus status)
    {
        charStatus = status;
        if (isStarted) Draw();
    }

    private void Draw()
    {
        var s = charStatus!;
        var b = s.GetCharBaseStatusData();
        // With no base record, each base value falls back to the status's own calculation at level
        // 0.
        var baseHp = b?.baseHP ?? s.CalcHPByLv(0);
        var baseSAtk = b?.baseSAtk ?? s.CalcSAtkByLv(0);
        var baseLAtk = b?.baseLAtk ?? s.CalcLAtkByLv(0);
        var baseDef = b?.baseDef ?? s.CalcDefByLv(0);
        var baseSPInc = b?.baseSPInc ?? s.CalcSPIncByLv(0);
        paramLife.SetValues(s.Hp, s.LvHp, baseHp, MaxHpBar, 0);
        paramSAtk.SetValues(s.SAtk, s.LvSAtk, baseSAtk, MaxSAtkBar, 0);
        // Value and base are doubled together to stay comparable: LAtk 300 over a base of 200 is
        // passed as 600 and 400.
        paramLAtk.SetValues(2f * s.LAtk, s.LvLAtk, 2f * baseLAtk, MaxLAtkBar, 0);
        // Passed as the complement, so a smaller Def gives a larger value: 0.7 becomes 0.3, and
        // 0.4 becomes 0.6.
        paramDef.SetValues(1f - s.Def, s.LvDef, 1f - baseDef, MaxDefBar, 1);
        paramSPInc.SetValues(s.SPInc, s.LvSPInc, baseSPInc, MaxSPIncBar, 2);
        var small = s.GetSpdStatusValues(false);
        var large = s.GetSpdStatusValues(true);
        Debug.Log($"small ball speeds {small.slow} {small.fast} (base {small.slowBase} {small.fastBase})");
        paramSSpd.SetValues(small.slow, small.fast, small.level, small.slowBase, small.fastBase, MaxSpdBar, 3);
        paramLSpd.SetValues(large.slow, large.fast, large.level, large.slowBase, large.fastBase, MaxSpdBar, 3);
        charTypeNameAndLv.SetValues(CharacterValues.GetCharacterTypeName(s.CharType),
            CharacterValues.GetCharVariationName(s.CharType, s.CharVariation), s.GetTotalLv());
    }
}
