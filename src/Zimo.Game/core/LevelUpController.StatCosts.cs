namespace Zimo.Core;

/// <summary>XP prices of stat levels, shared by the level-up dialog and the character status.</summary>
public partial class LevelUpController
{
    public const int PHpIni = 50;
    public const float PHpMlt = 12f;
    public const float PHPPw = 2.05f;
    public const int PAtkIni = 50;
    public const float PAtkMlt = 12f;
    public const float PAtkPw = 2.05f;
    public const int PDefIni = 100;
    public const float PDefMlt = 115f;
    public const float PDefPw = 2.48f;
    public const int PSpIncIni = 120;
    public const float PSpIncMlt = 135f;
    public const float PSpIncPw = 2.5f;
    public const int PSpdIni = 95;
    public const float PSpdMlt = 108f;
    public const float PSpdPw = 2.4f;

    /// <summary>
    /// The price of reaching level <paramref name="lv"/>: round(ini + (lv - 1)^pw × mlt), halves to even,
    /// in single precision; 0 for a level of 0 or below.
    /// </summary>
    public static int CalcXPBase(int lv, int ini, float mlt, float pw)
    {
        if (lv <= 0) return 0;
        var x = (float)(lv - 1);
        // The double power rounded once to single is the correctly rounded single-precision power.
        var p = (float)Math.Pow(x, pw);
        var t = p * mlt;
        var s = ini + t;
        return (int)MathF.Round(s, MidpointRounding.ToEven);
    }

    public static int GetHpNextXP(int lv) => CalcXPBase(lv, PHpIni, PHpMlt, PHPPw);
    public static int GetAtkNextXP(int lv) => CalcXPBase(lv, PAtkIni, PAtkMlt, PAtkPw);
    public static int GetDefNextXP(int lv) => CalcXPBase(lv, PDefIni, PDefMlt, PDefPw);
    public static int GetSpIncNextXP(int lv) => CalcXPBase(lv, PSpIncIni, PSpIncMlt, PSpIncPw);
    public static int GetSpdNextXP(int lv) => CalcXPBase(lv, PSpdIni, PSpdMlt, PSpdPw);

    /// <summary>The XP that the seven levels cost from level 0, in 32-bit integers.</summary>
    public static int GetTotalUsedXPCalcByEachLv(int lvHp, int lvSAtk, int lvLAtk, int lvSSpd, int lvLSpd, int lvDef, int lvSPInc) =>
        unchecked((int)TotalUsedXP(lvHp, lvSAtk, lvLAtk, lvSSpd, lvLSpd, lvDef, lvSPInc));

    /// <summary>As <see cref="GetTotalUsedXPCalcByEachLv"/>, summed in 64 bits. Callers bound the levels first: the sum loops over every level.</summary>
    internal static long TotalUsedXP(int lvHp, int lvSAtk, int lvLAtk, int lvSSpd, int lvLSpd, int lvDef, int lvSPInc) =>
        Sum(lvHp, GetHpNextXP) + Sum(lvSAtk, GetAtkNextXP) + Sum(lvLAtk, GetAtkNextXP)
        + Sum(lvSSpd, GetSpdNextXP) + Sum(lvLSpd, GetSpdNextXP) + Sum(lvDef, GetDefNextXP) + Sum(lvSPInc, GetSpIncNextXP);

    private static long Sum(int level, Func<int, int> price)
    {
        long total = 0;
        for (var lv = 1; lv <= level; lv++) total += price(lv);
        return total;
    }
}
