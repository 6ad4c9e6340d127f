using System.Buffers.Binary;
using Zimo.Platform;

namespace Zimo.Core;

/// <summary>
/// One character's status: XP, seven stat levels, four ball-speed offsets, battle counts, XP-cap raises
/// and the fighting values derived from its base record. All arithmetic is single precision.
/// </summary>
public sealed class CharacterStatus
{
    public const float MaxHp = 3600f;
    public const float MaxAtk = 500f;
    public const float MinSpd = 1f;
    public const float MaxSpd = 7f;
    public const float MinDef = 0.1f;
    public const float MaxSPInc = 5f;
    public const int MaxLvHp = 99;
    public const int MaxLvAtk = 99;
    public const int MaxLvDef = 35;
    public const int MaxLvSPInc = 30;
    public const int MaxLvSpd = 30;

    /// <summary>Bytes of the save format: 24 little-endian 32-bit integers.</summary>
    public const int SaveSize = 96;
    /// <summary>Bytes of the stored block: the save format followed by zeros.</summary>
    public const int SaveBlockSize = 256;

    /// <summary>Cap increases of the XP-cap raises; entry 0 is no raise.</summary>
    public static readonly int[] limitBreakXP = { 0, 200000, 400000, 700000, 1200000, 2000000, 3000000 };

    // Fighting values of a character that has no base record.
    private const float NoBaseHp = 100f, NoBaseAtk = 10f, NoBaseSpdS = 2.5f, NoBaseSpdF = 3.5f, NoBaseDef = 0.5f, NoBaseSPInc = 0.1f;

    public CharBaseStatusData? charBaseData;

    public int CharType { get; set; }
    public int CharVariation { get; set; }
    public int TotalExp { get; set; }
    public int TotalUsedExp { get; set; }
    public int LvHp { get; set; }
    public int LvSAtk { get; set; }
    public int LvLAtk { get; set; }
    public int LvSSpd { get; set; }
    public int LvLSpd { get; set; }
    public int LvDef { get; set; }
    public int LvSPInc { get; set; }
    public int OffsetLvSSpdS { get; set; }
    public int OffsetLvSSpdF { get; set; }
    public int OffsetLvLSpdS { get; set; }
    public int OffsetLvLSpdF { get; set; }
    public int NetBattles { get; set; }
    public int NetWins { get; set; }
    public int NetLosses { get; set; }
    public int NetErrors { get; set; }
    public int CupBattles { get; set; }
    public int CupWins { get; set; }
    public int CupLosses { get; set; }
    public int CupErrors { get; set; }
    public int LimitBreakFlag { get; set; }

    public float Hp { get; set; }
    public float SAtk { get; set; }
    public float LAtk { get; set; }
    public float SSpdS { get; set; }
    public float SSpdF { get; set; }
    public float LSpdS { get; set; }
    public float LSpdF { get; set; }
    public float Def { get; set; }
    public float SPInc { get; set; }

    public PlayerInfo? PInfo { get; set; }
    public bool IsCheat { get; set; }

    /// <summary>
    /// True when the saved row of this character could not be read because of a database error,
    /// so the status was built without its progress and must not replace the stored row.
    /// </summary>
    internal bool SavedRowUnread { get; set; }

    /// <summary>
    /// True when the saved row of this character was found damaged (it does not decipher or decode), so the status
    /// was built without its progress; saving it replaces that row only once a copy of the database keeps it.
    /// </summary>
    internal bool SavedRowDamaged { get; set; }

    /// <summary>
    /// Builds a status from its base record (or none) and saved bytes (or none). Saved bytes shorter
    /// than the save format, or saved for another character, are unreadable: the status then starts
    /// at level 0 as if nothing was saved.
    /// </summary>
    public CharacterStatus(int type, int variation, CharBaseStatusData? baseData, byte[]? savedBytes)
    {
        CharType = type;
        CharVariation = variation;
        charBaseData = baseData;
        if (savedBytes is not null)
        {
            if (savedBytes.Length < SaveSize)
                Debug.LogError($"saved status of {type}-{variation} is {savedBytes.Length} bytes, too short");
            else if (BinaryPrimitives.ReadInt32LittleEndian(savedBytes) != type || BinaryPrimitives.ReadInt32LittleEndian(savedBytes.AsSpan(4)) != variation)
                Debug.LogError($"saved status read for {type}-{variation} belongs to another character");
            else
                SetParamsFromBytesForLoad(savedBytes);
        }
        CalcAndSetStatus();
        IsCheat = false;
    }

    /// <summary>The save format in its 256-byte block: 24 little-endian integers, then 160 zero bytes.</summary>
    public byte[] OutputBytesForSave()
    {
        var block = new byte[SaveBlockSize];
        var i = 0;
        foreach (var v in SavedFields()) BinaryPrimitives.WriteInt32LittleEndian(block.AsSpan(4 * i++), v);
        return block;
    }

    /// <summary>Reads the first 96 bytes (every saved field, type and variation included) and recomputes the derived values; false when shorter.</summary>
    public bool SetParamsFromBytesForLoad(byte[] bytes)
    {
        if (bytes.Length < SaveSize) return false;
        int F(int i) => BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4 * i));
        CharType = F(0);
        CharVariation = F(1);
        TotalExp = F(2);
        TotalUsedExp = F(3);
        LvHp = F(4);
        LvSAtk = F(5);
        LvLAtk = F(6);
        LvSSpd = F(7);
        LvLSpd = F(8);
        LvDef = F(9);
        LvSPInc = F(10);
        OffsetLvSSpdS = F(11);
        OffsetLvSSpdF = F(12);
        OffsetLvLSpdS = F(13);
        OffsetLvLSpdF = F(14);
        NetBattles = F(15);
        NetWins = F(16);
        NetLosses = F(17);
        NetErrors = F(18);
        CupBattles = F(19);
        CupWins = F(20);
        CupLosses = F(21);
        CupErrors = F(22);
        LimitBreakFlag = F(23);
        CalcAndSetStatus();
        return true;
    }

    private IEnumerable<int> SavedFields()
    {
        yield return CharType;
        yield return CharVariation;
        yield return TotalExp;
        yield return TotalUsedExp;
        yield return LvHp;
        yield return LvSAtk;
        yield return LvLAtk;
        yield return LvSSpd;
        yield return LvLSpd;
        yield return LvDef;
        yield return LvSPInc;
        yield return OffsetLvSSpdS;
        yield return OffsetLvSSpdF;
        yield return OffsetLvLSpdS;
        yield return OffsetLvLSpdF;
        yield return NetBattles;
        yield return NetWins;
        yield return NetLosses;
        yield return NetErrors;
        yield return CupBattles;
        yield return CupWins;
        yield return CupLosses;
        yield return CupErrors;
        yield return LimitBreakFlag;
    }

    // Derived values.

    /// <summary>Recomputes the nine derived values from the base record and the levels and offsets.</summary>
    public void CalcAndSetStatus()
    {
        var b = charBaseData;
        if (b is null)
        {
            Hp = NoBaseHp;
            SAtk = NoBaseAtk;
            LAtk = NoBaseAtk;
            SSpdS = NoBaseSpdS;
            SSpdF = NoBaseSpdF;
            LSpdS = NoBaseSpdS;
            LSpdF = NoBaseSpdF;
            Def = NoBaseDef;
            SPInc = NoBaseSPInc;
            return;
        }
        Hp = CalcHPByLv(LvHp);
        SAtk = CalcSAtkByLv(LvSAtk);
        LAtk = CalcLAtkByLv(LvLAtk);
        SSpdS = CalcSpdByOffsetLv(b.baseSSpdS, OffsetLvSSpdS);
        SSpdF = CalcSpdByOffsetLv(b.baseSSpdF, OffsetLvSSpdF);
        LSpdS = CalcSpdByOffsetLv(b.baseLSpdS, OffsetLvLSpdS);
        LSpdF = CalcSpdByOffsetLv(b.baseLSpdF, OffsetLvLSpdF);
        Def = CalcDefByLv(LvDef);
        SPInc = CalcSPIncByLv(LvSPInc);
    }

    private static float ByLevel(float baseValue, int lv) => baseValue + unchecked(lv * GainPerLevel(baseValue));

    private static int GainPerLevel(float baseValue) => (int)MathF.Ceiling(baseValue * 0.02f);

    public float CalcHPByLv(int lv) => charBaseData is null ? NoBaseHp : ByLevel(charBaseData.baseHP, lv);
    public float CalcSAtkByLv(int lv) => charBaseData is null ? NoBaseAtk : ByLevel(charBaseData.baseSAtk, lv);
    public float CalcLAtkByLv(int lv) => charBaseData is null ? NoBaseAtk : ByLevel(charBaseData.baseLAtk, lv);
    public float CalcDefByLv(int lv) => charBaseData is null ? NoBaseDef : charBaseData.baseDef + lv * -0.01f;
    public float CalcSPIncByLv(int lv) => charBaseData is null ? NoBaseSPInc : lv * 0.1f + charBaseData.baseSPInc;

    /// <summary>The speed for an offset: base + offset × 0.1, clamped to 1 to 7.</summary>
    public float CalcSpdByOffsetLv(float baseSpd, int offset) => Math.Clamp(baseSpd + offset * 0.1f, MinSpd, MaxSpd);

    public int PlusHPValueAtOneLevelUp() => GainPerLevel(charBaseData?.baseHP ?? NoBaseHp);
    public int PlusSAtkValueAtOneLevelUp() => GainPerLevel(charBaseData?.baseSAtk ?? NoBaseAtk);
    public int PlusLAtkValueAtOneLevelUp() => GainPerLevel(charBaseData?.baseLAtk ?? NoBaseAtk);
    public float PlusSpdValueAtOneLevelUp() => 0.1f;
    public float PlusDefValueAtOneLevelUp() => 0.01f;
    public float PlusSPIncValueAtOneLevelUp() => 0.1f;

    public float GetMinSpd() => MinSpd;
    public float GetMaxSpd() => MaxSpd;

    /// <summary>The base speed of the small or large balls, slow or fast.</summary>
    public float GetSpdBaseValue(bool isLarge, bool isFast)
    {
        var b = charBaseData;
        if (b is null) return isFast ? NoBaseSpdF : NoBaseSpdS;
        return isLarge ? (isFast ? b.baseLSpdF : b.baseLSpdS) : (isFast ? b.baseSSpdF : b.baseSSpdS);
    }

    // Level setters; each recomputes the derived values.

    public void SetLvHp(int lv) { LvHp = lv; CalcAndSetStatus(); }
    public void SetLvSAtk(int lv) { LvSAtk = lv; CalcAndSetStatus(); }
    public void SetLvLAtk(int lv) { LvLAtk = lv; CalcAndSetStatus(); }
    public void SetLvDef(int lv) { LvDef = lv; CalcAndSetStatus(); }
    public void SetLvSPInc(int lv) { LvSPInc = lv; CalcAndSetStatus(); }
    public void SetLvSSpd(int lv) { LvSSpd = lv; CalcAndSetStatus(); }
    public void SetLvLSpd(int lv) { LvLSpd = lv; CalcAndSetStatus(); }

    public void SetOffsetSpdLv(int offset, bool isLarge, bool isFast)
    {
        if (isLarge && isFast) OffsetLvLSpdF = offset;
        else if (isLarge) OffsetLvLSpdS = offset;
        else if (isFast) OffsetLvSSpdF = offset;
        else OffsetLvSSpdS = offset;
        CalcAndSetStatus();
    }

    // Max checks: 1 level at maximum, 2 value at its limit, else 0.

    public int IsMaxLevelOrMaxValueHP() => LvHp >= MaxLvHp ? 1 : Hp >= MaxHp ? 2 : 0;
    public int IsMaxLevelOrMaxValueSAtk() => LvSAtk >= MaxLvAtk ? 1 : SAtk >= MaxAtk ? 2 : 0;
    public int IsMaxLevelOrMaxValueLAtk() => LvLAtk >= MaxLvAtk ? 1 : LAtk >= MaxAtk ? 2 : 0;
    public int IsMaxLevelOrMaxValueDef() => LvDef >= MaxLvDef ? 1 : Def <= MinDef ? 2 : 0;
    public int IsMaxLevelOrMaxValueSPInc() => LvSPInc >= MaxLvSPInc ? 1 : SPInc >= MaxSPInc ? 2 : 0;
    public bool IsMaxLevelSSpd() => LvSSpd >= MaxLvSpd;
    public bool IsMaxLevelLSpd() => LvLSpd >= MaxLvSpd;

    // Display values for status panels: (value, level, base value, display maximum).

    public (float value, int level, float baseValue, float max) GetHPStatusValues() =>
        (Hp, LvHp, charBaseData?.baseHP ?? NoBaseHp, MaxHp);

    public (float value, int level, float baseValue, float max) GetATKStatusValues(bool isLarge) => isLarge
        ? (LAtk * 2, LvLAtk, (charBaseData?.baseLAtk ?? NoBaseAtk) * 2, MaxAtk * 2)
        : (SAtk, LvSAtk, charBaseData?.baseSAtk ?? NoBaseAtk, MaxAtk);

    public (float value, int level, float baseValue, float max) GetDefStatusValues() =>
        (1 - Def, LvDef, 1 - (charBaseData?.baseDef ?? NoBaseDef), 0.9f);

    public (float value, int level, float baseValue, float max) GetSPIncStatusValues() =>
        (SPInc, LvSPInc, charBaseData?.baseSPInc ?? NoBaseSPInc, MaxSPInc);

    public (float slow, float fast, int level, float slowBase, float fastBase, float max) GetSpdStatusValues(bool isLarge) => isLarge
        ? (LSpdS, LSpdF, LvLSpd, GetSpdBaseValue(true, false), GetSpdBaseValue(true, true), MaxSpd)
        : (SSpdS, SSpdF, LvSSpd, GetSpdBaseValue(false, false), GetSpdBaseValue(false, true), MaxSpd);

    // XP and levels.

    /// <summary>The XP cap: the base record's first cap plus the raises taken (0 without a base record).</summary>
    public int GetMaxXP()
    {
        long cap = charBaseData?.initMaxXp ?? 0;
        var raises = Math.Clamp(LimitBreakFlag, 0, limitBreakXP.Length - 1);
        for (var i = 0; i <= raises; i++) cap += limitBreakXP[i];
        return (int)Math.Clamp(cap, int.MinValue, int.MaxValue);
    }

    /// <summary>Adds XP, never beyond the cap.</summary>
    public void PlusEXP(int amount) => TotalExp = (int)Math.Min((long)TotalExp + amount, GetMaxXP());

    public void UseEXP(int amount) => TotalUsedExp += amount;
    public void ReturnEXP(int amount) => TotalUsedExp -= amount;
    public int GetRemainingXP() => TotalExp - TotalUsedExp;
    public int GetTotalLv() => LvHp + LvSAtk + LvLAtk + LvSSpd + LvLSpd + LvDef + LvSPInc;

    /// <summary>True when the remaining XP pays the next level of any one stat (level limits not consulted).</summary>
    public bool CanLevelUp()
    {
        var xp = GetRemainingXP();
        return xp >= LevelUpController.GetHpNextXP(LvHp + 1)
            || xp >= LevelUpController.GetAtkNextXP(LvSAtk + 1)
            || xp >= LevelUpController.GetAtkNextXP(LvLAtk + 1)
            || xp >= LevelUpController.GetDefNextXP(LvDef + 1)
            || xp >= LevelUpController.GetSpIncNextXP(LvSPInc + 1)
            || xp >= LevelUpController.GetSpdNextXP(LvSSpd + 1)
            || xp >= LevelUpController.GetSpdNextXP(LvLSpd + 1);
    }

    /// <summary>Takes the next XP-cap raise; at most six.</summary>
    public void LevelUpLimitBreak()
    {
        if (LimitBreakFlag + 1 < limitBreakXP.Length) LimitBreakFlag++;
    }

    public CharBaseStatusData? GetCharBaseStatusData() => charBaseData;

    // Battle counts: flag 1 win, 0 loss, anything else an error.

    public void SetVictoryOrDefeatNet(int flag)
    {
        NetBattles++;
        if (flag == 1) NetWins++;
        else if (flag == 0) NetLosses++;
        else NetErrors++;
    }

    public void SetVictoryOrDefeatCup(int flag)
    {
        CupBattles++;
        if (flag == 1) CupWins++;
        else if (flag == 0) CupLosses++;
        else CupErrors++;
    }

    // Other operations.

    /// <summary>Applies a CPU table row (type, variation and eleven numbers); anything but 13 decimal texts changes nothing.</summary>
    public void SetLvValuesByStrings(string[] texts)
    {
        if (texts.Length != 13) return;
        var v = new int[11];
        for (var i = 0; i < 11; i++)
        {
            if (!int.TryParse(texts[i + 2], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out v[i])) return;
        }
        LvHp = v[0];
        LvSAtk = v[1];
        LvLAtk = v[2];
        LvSSpd = v[3];
        LvLSpd = v[4];
        OffsetLvSSpdS = v[5];
        OffsetLvSSpdF = v[6];
        OffsetLvLSpdS = v[7];
        OffsetLvLSpdF = v[8];
        LvDef = v[9];
        LvSPInc = v[10];
        CalcAndSetStatus();
    }

    /// <summary>Fills the profile's character, levels, offsets and XP values from this status.</summary>
    public void SetPlayerInfo(PlayerInfo pi)
    {
        pi.charType = CharType;
        pi.charVariation = CharVariation;
        pi.lvHp = LvHp;
        pi.lvSAtk = LvSAtk;
        pi.lvLAtk = LvLAtk;
        pi.lvSSpd = LvSSpd;
        pi.lvLSpd = LvLSpd;
        pi.offsetlvSSpdS = OffsetLvSSpdS;
        pi.offsetlvSSpdF = OffsetLvSSpdF;
        pi.offsetlvLSpdS = OffsetLvLSpdS;
        pi.offsetlvLSpdF = OffsetLvLSpdF;
        pi.lvDef = LvDef;
        pi.lvSPInc = LvSPInc;
        pi.maxXP = GetMaxXP();
        pi.totalXP = TotalExp;
        pi.usedXP = TotalUsedExp;
    }

    /// <summary>
    /// Takes a received opponent's levels and offsets and checks them: levels within 0 to their
    /// maxima (checked before pricing, so a forged level cannot stall the check), the XP spent equal
    /// to the levels' price (summed in 64 bits), earned XP at least that, the cap at least the earned
    /// XP, and each offset within plus or minus its speed level. A failure sets <see cref="IsCheat"/>.
    /// </summary>
    public void SetValuesByPlayerInfo(PlayerInfo pi)
    {
        LvHp = pi.lvHp;
        LvSAtk = pi.lvSAtk;
        LvLAtk = pi.lvLAtk;
        LvSSpd = pi.lvSSpd;
        LvLSpd = pi.lvLSpd;
        OffsetLvSSpdS = pi.offsetlvSSpdS;
        OffsetLvSSpdF = pi.offsetlvSSpdF;
        OffsetLvLSpdS = pi.offsetlvLSpdS;
        OffsetLvLSpdF = pi.offsetlvLSpdF;
        LvDef = pi.lvDef;
        LvSPInc = pi.lvSPInc;
        CalcAndSetStatus();
        PInfo = pi;
        IsCheat = !IsPlausible(pi);
    }

    /// <summary>The plausibility part of the check of <see cref="SetValuesByPlayerInfo"/>.</summary>
    public static bool IsPlausible(PlayerInfo pi)
    {
        static bool In(int v, int max) => v >= 0 && v <= max;
        if (!In(pi.lvHp, MaxLvHp) || !In(pi.lvSAtk, MaxLvAtk) || !In(pi.lvLAtk, MaxLvAtk)
            || !In(pi.lvSSpd, MaxLvSpd) || !In(pi.lvLSpd, MaxLvSpd) || !In(pi.lvDef, MaxLvDef) || !In(pi.lvSPInc, MaxLvSPInc))
            return false;
        var price = LevelUpController.TotalUsedXP(pi.lvHp, pi.lvSAtk, pi.lvLAtk, pi.lvSSpd, pi.lvLSpd, pi.lvDef, pi.lvSPInc);
        static bool Within(int offset, int lv) => offset >= -lv && offset <= lv;
        return price == pi.usedXP
            && pi.totalXP >= price
            && pi.maxXP >= pi.totalXP
            && Within(pi.offsetlvSSpdS, pi.lvSSpd) && Within(pi.offsetlvSSpdF, pi.lvSSpd)
            && Within(pi.offsetlvLSpdS, pi.lvLSpd) && Within(pi.offsetlvLSpdF, pi.lvLSpd);
    }

    /// <summary>A level below 10 unchanged; otherwise the level minus a uniform draw (the engine's random source) from 0 to level / 10.</summary>
    public int RandamAdjustLv(int lv)
    {
        if (lv < 10) return lv;
        return lv - Zimo.Platform.Random.Range(0, lv / 10 + 1);
    }

    public void SetLevelZero()
    {
        TotalExp = 0;
        TotalUsedExp = 0;
        LvHp = LvSAtk = LvLAtk = LvSSpd = LvLSpd = LvDef = LvSPInc = 0;
        OffsetLvSSpdS = OffsetLvSSpdF = OffsetLvLSpdS = OffsetLvLSpdF = 0;
    }

    public void SetStatZero()
    {
        NetBattles = NetWins = NetLosses = NetErrors = 0;
        CupBattles = CupWins = CupLosses = CupErrors = 0;
    }
}
