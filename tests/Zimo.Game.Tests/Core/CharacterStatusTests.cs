/*
 * Checks how a character's status derives its battle values from a base record and levels, how XP
 * is earned, capped and spent, and how the status is saved, loaded and exchanged with an opponent.
 * Most tests build a status from a fixture record, call a setter and compare the value recomputed
 * from it. The save tests write a block and construct a second status from it. The profile tests
 * start from a consistent profile, change it and let a status judge it.
 */
using System.Buffers.Binary;
using Zimo.Core;

namespace Zimo.Game.Tests.Core;

public class CharacterStatusTests
{
    private static CharacterStatus Status(CharBaseStatusData? b = null) => new(0, 0, b ?? Fixtures.Base(), null);

    /// <summary>
    /// The gain is a whole number per level, rounded before it is multiplied: base 1000 gives 20,
    /// so level 99 reaches 1000 + 99 * 20 = 2980.
    /// </summary>
    [Theory]
    [InlineData(120f, 10, 150f)] // ceil(2.4) = 3 per level
    [InlineData(100f, 10, 120f)] // 2 per level
    [InlineData(1000f, 99, 2980f)]
    public void HpGainsTheRoundedUpTwoPercentPerLevel(float baseHp, int lv, float expected)
    {
        var s = Status(Fixtures.Base(hp: baseHp));
        s.SetLvHp(lv);
        Assert.Equal(expected, s.Hp);
    }

    /// <summary>
    /// Offset -7 would give 1.5 - 0.7 = 0.8 and is held at 1; offset 60 would give 7.5 and is held
    /// at 7; offset 3 stays inside the range at 2.8.
    /// </summary>
    [Theory]
    [InlineData(1.5f, -7, 1f)]
    [InlineData(1.5f, 60, 7f)]
    [InlineData(2.5f, 3, 2.8f)]
    public void SpeedsMoveATenthPerOffsetWithinOneToSeven(float baseSpeed, int offset, float expected)
    {
        var b = Fixtures.Base();
        b.baseSSpdS = baseSpeed;
        var s = Status(b);
        s.SetOffsetSpdLv(offset, isLarge: false, isFast: false);
        Assert.Equal(expected, s.SSpdS);
        // The two flags select one of four speeds, so the fast small-ball speed keeps its base
        // value.
        Assert.Equal(3.5f, s.SSpdF);
    }

    [Fact]
    public void DefenceAndSpGainFollowTheirLevels()
    {
        var s = Status(Fixtures.Base(def: 0.5f, spInc: 1f));
        s.SetLvDef(35);
        s.SetLvSPInc(30);
        // Defence falls by 0.01 a level, 0.5 - 35 * 0.01 = 0.15, while SP gain rises by 0.1 a
        // level, 1 + 30 * 0.1 = 4.
        Assert.Equal(0.15f, s.Def);
        Assert.Equal(1, s.IsMaxLevelOrMaxValueDef());
        Assert.Equal(4f, s.SPInc);
        Assert.Equal(1, s.IsMaxLevelOrMaxValueSPInc());

        var strong = Status(Fixtures.Base(hp: 3000f));
        strong.SetLvHp(50);
        // Level 50 is below the HP level limit of 99, so the 2 reports the value reached, 3000 +
        // 50 * 60 = 6000 before any cap, and not the level.
        Assert.Equal(2, strong.IsMaxLevelOrMaxValueHP());
        Assert.Equal(0, Status().IsMaxLevelOrMaxValueHP());
    }

    [Fact]
    public void WithoutABaseRecordTheFixedValuesApplyAndTheCapDoesNotFail()
    {
        var s = new CharacterStatus(3, 1, null, null);
        s.SetLvHp(50);
        // HP stays 100 although its level was just set to 50: with no base record, levels do not
        // move the values.
        Assert.Equal((100f, 10f, 10f, 2.5f, 3.5f, 2.5f, 3.5f, 0.5f, 0.1f), (s.Hp, s.SAtk, s.LAtk, s.SSpdS, s.SSpdF, s.LSpdS, s.LSpdF, s.Def, s.SPInc));
        Assert.Equal(0, s.GetMaxXP());
        s.PlusEXP(10);
        Assert.Equal(0, s.TotalExp);
    }

    [Fact]
    public void XpStopsAtTheCapUntilTheCapIsRaised()
    {
        var s = Status(Fixtures.Base(initMaxXp: 1000));
        s.PlusEXP(800);
        // The second gain would make 1600, and what exceeds the cap of 1000 is dropped.
        s.PlusEXP(800);
        Assert.Equal(1000, s.TotalExp);

        s.LevelUpLimitBreak();
        Assert.Equal(201000, s.GetMaxXP());
        // Added to 1000 this passes the range of int, and the total must still end at the cap
        // instead of wrapping to a negative number.
        s.PlusEXP(int.MaxValue);
        Assert.Equal(201000, s.TotalExp);

        // With the call above this makes eight limit breaks, but the flag stops at 6 and the cap
        // stops growing with it.
        for (var i = 0; i < 7; i++) s.LevelUpLimitBreak();
        Assert.Equal(6, s.LimitBreakFlag);
        Assert.Equal(1000 + 7500000, s.GetMaxXP());
    }

    [Fact]
    public void CanLevelUpWhenTheCheapestNextLevelIsPaid()
    {
        var s = Status();
        s.PlusEXP(49);
        Assert.False(s.CanLevelUp());
        s.PlusEXP(1);
        Assert.True(s.CanLevelUp()); // HP and attacks cost 50 at level 1
        // Spending XP here raises no level, so the cheapest next level still costs 50 and
        // returning the XP makes it affordable again.
        s.UseEXP(50);
        Assert.Equal(0, s.GetRemainingXP());
        s.ReturnEXP(50);
        Assert.True(s.CanLevelUp());
    }

    [Fact]
    public void TheSaveBlockIsTwentyFourLittleEndianIntegersInA256ByteBlock()
    {
        // Each field holds a different number, so two fields swapped in the block would show up in
        // the comparison below.
        var s = new CharacterStatus(7, 2, Fixtures.Base(7, 2), null)
        {
            TotalExp = 3, TotalUsedExp = 4, LvHp = 5, LvSAtk = 6, LvLAtk = 7, LvSSpd = 8, LvLSpd = 9, LvDef = 10, LvSPInc = 11,
            OffsetLvSSpdS = -12, OffsetLvSSpdF = 13, OffsetLvLSpdS = -14, OffsetLvLSpdF = 15,
            NetBattles = 16, NetWins = 17, NetLosses = 18, NetErrors = 19, CupBattles = 20, CupWins = 21, CupLosses = 22, CupErrors = 23,
            LimitBreakFlag = 0x01020304,
        };

        var block = s.OutputBytesForSave();

        Assert.Equal(256, block.Length);
        var fields = Enumerable.Range(0, 24).Select(i => BinaryPrimitives.ReadInt32LittleEndian(block.AsSpan(4 * i))).ToArray();
        Assert.Equal(new[] { 7, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, -12, 13, -14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 0x01020304 }, fields);
        // The flag is the last of the 24 integers, at byte 4 * 23 = 92, with its lowest byte
        // first.
        Assert.Equal(new byte[] { 4, 3, 2, 1 }, block[92..96]);
        Assert.All(block[96..], b => Assert.Equal(0, b));

        // The 96 bytes of the fields are enough to load from; the zero padding up to 256 is not
        // required.
        var loaded = new CharacterStatus(7, 2, Fixtures.Base(7, 2), block[..96]);
        Assert.Equal(block, loaded.OutputBytesForSave());
        Assert.Equal(1000f + 5 * 20, loaded.Hp); // derived values are recomputed, not read
    }

    /// <summary>
    /// The fields need 24 * 4 = 96 bytes, so 95 is one too few. The other two blocks are long
    /// enough but carry a different variation or type from the status that loads them.
    /// </summary>
    [Theory]
    [InlineData(95, 7, 2)]
    [InlineData(256, 7, 1)]
    [InlineData(256, 6, 2)]
    public void AShortBlockOrAnotherCharactersBlockIsUnreadable(int length, int savedType, int savedVariation)
    {
        var saved = new CharacterStatus(savedType, savedVariation, null, null) { LvHp = 40, TotalExp = 900 }.OutputBytesForSave()[..length];

        var s = new CharacterStatus(7, 2, Fixtures.Base(7, 2), saved);

        // A rejected block leaves the requested type and variation in place and the levels and XP
        // at zero, with nothing taken over in part.
        Assert.Equal((7, 2, 0, 0), (s.CharType, s.CharVariation, s.LvHp, s.TotalExp));
    }

    [Fact]
    public void CpuRowTextsNeedExactlyThirteenNumbers()
    {
        var s = Status();
        s.SetLvValuesByStrings("0|0|10|11|12|3|4|-3|3|-4|4|2|1".Split('|')[..12]);
        Assert.Equal(0, s.GetTotalLv());
        // There are thirteen texts but one is no number. The levels before it must not be applied
        // either, so the total stays 0.
        s.SetLvValuesByStrings("0|0|10|11|12|3|4|-3|3|-x|4|2|1".Split('|'));
        Assert.Equal(0, s.GetTotalLv());

        // The leading pair is the row's type and variation. It is skipped: CharType stays 0
        // although the text says 9.
        s.SetLvValuesByStrings("9|9|10|11|12|3|4|-3|3|-4|4|2|1".Split('|'));
        Assert.Equal((0, 10, 11, 12, 3, 4, -3, 3, -4, 4, 2, 1),
            (s.CharType, s.LvHp, s.LvSAtk, s.LvLAtk, s.LvSSpd, s.LvLSpd, s.OffsetLvSSpdS, s.OffsetLvSSpdF, s.OffsetLvLSpdS, s.OffsetLvLSpdF, s.LvDef, s.LvSPInc));
        Assert.Equal(1000f + 10 * 20, s.Hp);
    }

    [Fact]
    public void BattleCountsByResultFlag()
    {
        var s = Status();
        foreach (var flag in new[] { 1, 0, -1, 1 }) s.SetVictoryOrDefeatCup(flag);
        // A flag outside the known results still counts as a battle and is booked as an error.
        s.SetVictoryOrDefeatNet(9);
        Assert.Equal((4, 2, 1, 1), (s.CupBattles, s.CupWins, s.CupLosses, s.CupErrors));
        Assert.Equal((1, 0, 0, 1), (s.NetBattles, s.NetWins, s.NetLosses, s.NetErrors));
    }

    /// <summary>
    /// Builds a profile that just passes the check: the XP used equals the price of its levels, and
    /// the offsets sit exactly at plus or minus their speed level (3 and 2), so one step further
    /// breaks a rule.
    /// </summary>
    private static PlayerInfo HonestProfile()
    {
        var own = new CharacterStatus(0, 0, Fixtures.Base(), null) { LvHp = 10, LvSAtk = 5, LvLAtk = 3, LvSSpd = 3, LvLSpd = 2, LvDef = 4, LvSPInc = 1, OffsetLvSSpdS = -3, OffsetLvSSpdF = 3, OffsetLvLSpdS = 2, OffsetLvLSpdF = -2 };
        var price = LevelUpController.GetTotalUsedXPCalcByEachLv(10, 5, 3, 3, 2, 4, 1);
        own.PlusEXP(price + 500);
        own.UseEXP(price);
        var pi = new PlayerInfo();
        own.SetPlayerInfo(pi);
        return pi;
    }

    /// <summary>
    /// Each entry names the case, forges a fresh profile and says whether it must be flagged. The
    /// first changes nothing, which shows that offsets at their limits are allowed.
    /// </summary>
    public static TheoryData<string, Action<PlayerInfo>, bool> Profiles() => new()
    {
        { "honest, offsets at plus and minus their levels", _ => { }, false },
        { "XP spent one more than the levels cost", p => p.usedXP++, true },
        { "earned XP below the price", p => p.totalXP = p.usedXP - 1, true },
        { "cap below the earned XP", p => p.maxXP = p.totalXP - 1, true },
        { "small-ball offset beyond its level", p => p.offsetlvSSpdF = 4, true },
        { "large-ball offset below minus its level", p => p.offsetlvLSpdS = -3, true },
        { "HP level above 99", p => p.lvHp = 100, true },
        { "negative defence level", p => p.lvDef = -1, true },
        { "forged level near 2^31", p => p.lvSAtk = int.MaxValue, true },
        { "speed level above 30", p => { p.lvSSpd = 31; p.offsetlvSSpdF = 0; }, true },
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void TheProfileCheck(string _, Action<PlayerInfo> forge, bool cheat)
    {
        var pi = HonestProfile();
        forge(pi);
        // The flag starts at the opposite of the expected result, so the check has to write it
        // both when it finds cheating and when it does not.
        var opponent = new CharacterStatus(0, 0, Fixtures.Base(), null) { IsCheat = !cheat };

        opponent.SetValuesByPlayerInfo(pi);

        Assert.Equal(cheat, opponent.IsCheat);
        Assert.Same(pi, opponent.PInfo);
        // The levels are copied even from a flagged profile, and not clamped: a forged HP level of
        // 100 arrives as 100.
        Assert.Equal(pi.lvHp, opponent.LvHp);
    }

    [Fact]
    public void TheProfileBlockIsReadInWireOrder()
    {
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            // BinaryWriter puts the length in bytes before the text. The first letter takes two
            // bytes in UTF-8, so a reader that counted characters would stop early.
            w.Write("ÄB");
            // Each integer equals its place in the sequence, so a field read out of order gets a
            // visibly wrong number.
            for (var i = 1; i <= 21; i++) w.Write(i);
            w.Write(1516.4f);
        }
        ms.Position = 0;
        var pi = new PlayerInfo();

        pi.LoadFromReader(new BinaryReader(ms));

        Assert.Equal("ÄB", pi.playerName);
        Assert.Equal((1, 2, 3, 4), (pi.worldIndex, pi.charType, pi.charVariation, pi.lvHp));
        Assert.Equal((14, 15, 16, 17), (pi.lvSPInc, pi.maxXP, pi.totalXP, pi.usedXP));
        Assert.Equal((20, 21, 1516.4f), (pi.losses, pi.errors, pi.rateNet));
        // Nothing may be left unread, or whatever follows the profile in a stream would be read
        // from the wrong place.
        Assert.Equal(ms.Length, ms.Position);
    }
}
