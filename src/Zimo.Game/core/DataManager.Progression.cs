using System.Globalization;
using Zimo.Platform;
using Zimo.Platform.Services;

namespace Zimo.Core;

/// <summary>
/// The progression rules applied to the player record: cup level flags, battle counts, the online rating,
/// battle rewards, XP boosters, the gift timer and the tutorial flags. Roundings to an integer go to the
/// even neighbour at halves; the rating is computed in single precision. The callers save the record.
/// </summary>
public partial class DataManager
{
    /// <summary>Cup level flags: locked, unlock pending (the button has not shown it yet), open, clear pending, cleared.</summary>
    public const int CupLevelLocked = 0;
    public const int CupLevelUnlockPending = 1;
    public const int CupLevelOpen = 2;
    public const int CupLevelClearPending = 3;
    public const int CupLevelCleared = 4;

    /// <summary>The lowest cup level index whose first clear is reported to the game server.</summary>
    public const int CupClearReportLevel = 5;

    public const int NumOfCupLevels = 8;

    // Reward tables by cup level 0 to 7.
    public int[] valOfWinBonusCoinZimoCupBase = [100, 150, 200, 300, 500, 700, 1000, 2000];
    public int[] valOfWinBonusCoinZimoCupIncr = [50, 70, 100, 140, 190, 250, 350, 1000];
    public int[] valOfVictoryBonusCoinZimoCup = [500, 1000, 3000, 7000, 15000, 30000, 70000, 200000];
    public int[] valOfWinXPZimoCupCupLv = [0, 10, 50, 150, 400, 1000, 1800, 2800];
    public int[] valOfWinXPZimoCupCharLvR = [1, 1, 1, 2, 3, 4, 5, 6];

    // Cup level flags.

    /// <summary>The cup level flags by level index (the list itself).</summary>
    public List<int> GetListClearFlagCup() => playerData.listClearFlagsVsCpuLv;

    public void UnlockLevelAnime(int level) => playerData.AddClearFlag(level, CupLevelUnlockPending);

    public void UnlockLevel(int level) => playerData.AddClearFlag(level, CupLevelOpen);

    public void ClearLevelAnime(int level) => playerData.AddClearFlag(level, CupLevelClearPending);

    /// <summary>Raises a level in the list to cleared; the first clear of a level from index 5 on is reported
    /// to the game server (inside an action, once it is stored). A level outside the list, or already cleared, is left alone.</summary>
    public void ClearLevel(int level)
    {
        var flags = playerData.listClearFlagsVsCpuLv;
        if (level < 0 || level >= flags.Count || flags[level] > CupLevelClearPending) return;
        playerData.AddClearFlag(level, CupLevelCleared);
        if (level < CupClearReportLevel) return;
        var server = GameServer;
        if (server is null) Debug.LogError("ClearLevel: no game-server client");
        else AfterStored(() => server.SendCupClear(UserID, level));
    }

    /// <summary>The run's current stage is the level's last one (its win is the level's victory).</summary>
    public bool IsLastCupStage() =>
        listCupChars.Count > 0 && cupProgressStage % 10 == 0 && cupProgressStage / 10 + 1 >= listCupChars.Count;

    /// <summary>A cup level won: its victory prize, its clear (pending, for its button to show) and the next level's
    /// unlock (pending) go into the record. The caller saves. Returns the prize.</summary>
    public int PayCupVictory(int level)
    {
        var prize = GetVictoryBonusInZimoCup(level);
        AddCoin(prize);
        ClearLevelAnime(level);
        if (level + 1 < NumOfCupLevels) UnlockLevelAnime(level + 1);
        return prize;
    }

    /// <summary><see cref="PayCupVictory"/> at the level's last battle, with the prize kept for the stage map's victory
    /// to show (<see cref="TakeStoredCupVictory"/>). The caller saves.</summary>
    public void StoreCupVictory(int level) => _storedCupVictory = (level, PayCupVictory(level));

    /// <summary>The prize of the level's victory stored by <see cref="StoreCupVictory"/> in this run, handed out once;
    /// null when none is waiting.</summary>
    public int? TakeStoredCupVictory(int level)
    {
        if (_storedCupVictory is not { } stored || stored.Level != level) return null;
        _storedCupVictory = null;
        return stored.Prize;
    }

    private (int Level, int Prize)? _storedCupVictory;

    /// <summary>True when the level is in the list and cleared.</summary>
    public virtual bool CheckLevelCleared(int level)
    {
        var flags = playerData.listClearFlagsVsCpuLv;
        return level >= 0 && level < flags.Count && flags[level] == CupLevelCleared;
    }

    // Battle counts: result flag 1 win, 0 loss, anything else an error.

    public void AddCupVictoryOrDefeat(int flag, CharacterStatus status)
    {
        status.SetVictoryOrDefeatCup(flag);
        playerData.battlesCup++;
        if (flag == 1) playerData.winsCup++;
        else if (flag == 0) playerData.lossesCup++;
        else playerData.errorsCup++;
    }

    /// <summary>Counts a ranked online battle for the status and the player.</summary>
    public void AddNetVictoryOrDefeat(int flag, CharacterStatus status)
    {
        status.SetVictoryOrDefeatNet(flag);
        playerData.battlesNet++;
        if (flag == 1) playerData.winsNet++;
        else if (flag == 0) playerData.lossesNet++;
        else playerData.errorsNet++;
    }

    /// <summary>Fills the profile's online counts and rating from the player record.</summary>
    public void SetVictoryOrDefeatToPlayerInfo(PlayerInfo info)
    {
        info.battles = playerData.battlesNet;
        info.wins = playerData.winsNet;
        info.losses = playerData.lossesNet;
        info.errors = playerData.errorsNet;
        info.rateNet = playerData.rateNet;
    }

    // Rating.

    /// <summary>Applies a ranked online result to the rating (levels are total stat levels). A win gains
    /// (opponent - own rating) x 0.04 + 16, not below 0, plus 0.04 per level the opponent is above by 1 or more;
    /// a loss loses (own - opponent rating) x 0.04 + 16 when that is above 0. Other flags change nothing, nor does a change
    /// past the single-precision range (a peer may send any finite rating): the rating stays a number.</summary>
    public void CalcAndSetRateNetBattle(int flag, int ownTotalLevel, int opponentTotalLevel, float opponentRate)
    {
        var rate = playerData.rateNet;
        CalcRate(flag, ownTotalLevel, opponentTotalLevel, opponentRate);
        if (float.IsFinite(playerData.rateNet) && float.IsFinite(rateIncDec)) return;
        playerData.rateNet = rate;
        rateIncDec = 0f;
    }

    private void CalcRate(int flag, int ownTotalLevel, int opponentTotalLevel, float opponentRate)
    {
        var rate = playerData.rateNet;
        if (flag == 1)
        {
            var levelDiff = opponentTotalLevel - ownTotalLevel;
            var bonus = levelDiff >= 1 ? levelDiff * 0.04f : 0f;
            var gain = (opponentRate - rate) * 0.04f + 16f;
            if (gain < 0f) gain = 0f;
            var change = bonus + gain;
            playerData.rateNet = change + rate;
            rateIncDec = change;
        }
        else if (flag == 0)
        {
            var loss = (rate - opponentRate) * 0.04f + 16f;
            if (loss > 0f)
            {
                playerData.rateNet = rate - loss;
                rateIncDec = -loss;
            }
            else
            {
                rateIncDec = 0f;
            }
        }
    }

    /// <summary>The last rating change and the current rating.</summary>
    public void SetRateIncDecAndCurrent(out float incDec, out float current)
    {
        incDec = rateIncDec;
        current = playerData.rateNet;
    }

    /// <summary>The rating rounded to the nearest integer, halves to even.</summary>
    public int GetPlayerRateNet() => RoundHalfEven(playerData.rateNet);

    /// <summary>The player's record text (online counts and rating).</summary>
    public string GetFormatedPlayerRecord() => FormatRecord(PlayerRecordInfo(), AppManager.IsJP);

    /// <summary>The record text of a profile: wins, battles and rounded rating (English) or battles, wins and rating (Japanese).</summary>
    public string GetFormatedRecord(PlayerInfo info) => FormatRecord(info, AppManager.IsJP);

    internal PlayerInfo PlayerRecordInfo()
    {
        var info = new PlayerInfo();
        SetVictoryOrDefeatToPlayerInfo(info);
        return info;
    }

    internal static string FormatRecord(PlayerInfo info, bool japanese) => japanese
        ? string.Format(CultureInfo.InvariantCulture, "{0:#,0}戦 {1:#,0}勝 [レート:{2}]", info.battles, info.wins, RoundHalfEven(info.rateNet))
        : string.Format(CultureInfo.InvariantCulture, "{0:#,0} V / {1:#,0} [RATE:{2}]", info.wins, info.battles, RoundHalfEven(info.rateNet));

    // Rewards.

    /// <summary>Coins for winning stage <paramref name="stageIndex"/> (from 0) of a cup level; halved for a one-round-win
    /// match; 0 outside cup levels 0 to 7.</summary>
    public int GetWinBonusCoinInZimoCup(int level, int stageIndex)
    {
        if (!IsCupLevel(level)) return 0;
        return HalvedForOneRound(valOfWinBonusCoinZimoCupBase[level] + stageIndex * valOfWinBonusCoinZimoCupIncr[level]);
    }

    /// <summary>Coins for winning a whole cup level; halved for a one-round-win match; 0 outside cup levels 0 to 7.</summary>
    public int GetVictoryBonusInZimoCup(int level) =>
        IsCupLevel(level) ? HalvedForOneRound(valOfVictoryBonusCoinZimoCup[level]) : 0;

    /// <summary>XP of a cup battle: the opponent's base XP, the level's bonus and its XP per opponent level;
    /// halved for a one-round-win match, a quarter on a loss; 0 outside cup levels 0 to 7.</summary>
    public int GetWinXpZimoCup(int baseXP, int level, int opponentTotalLevel, bool win)
    {
        if (!IsCupLevel(level)) return 0;
        var xp = HalvedForOneRound(baseXP + valOfWinXPZimoCupCupLv[level] + opponentTotalLevel * valOfWinXPZimoCupCharLvR[level]);
        return win ? xp : RoundHalfEven(xp * 0.25f);
    }

    /// <summary>XP of an online battle: the opponent's base XP plus 2 per opponent level; a quarter on a loss.</summary>
    public int GetWinXpPvP(int baseXP, int opponentTotalLevel, bool win)
    {
        var xp = baseXP + 2 * opponentTotalLevel;
        return win ? xp : RoundHalfEven(xp * 0.25f);
    }

    private static bool IsCupLevel(int level) => level is >= 0 and < NumOfCupLevels;

    private static int HalvedForOneRound(int value) => battleMatchPoint == 1 ? RoundHalfEven(value * 0.5f) : value;

    private static int RoundHalfEven(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    // XP boosters.

    /// <summary>Extends the booster of rate 2, 3 or 5 by <paramref name="hours"/> (from now when it has run out); other rates do nothing.</summary>
    public void SetXPBoosterHour(int rate, double hours)
    {
        switch (rate)
        {
            case 2: playerData.AddHourBst2X(hours); break;
            case 3: playerData.AddHourBst3X(hours); break;
            case 5: playerData.AddHourBst5X(hours); break;
        }
    }

    /// <summary>The end times of the x2, x3 and x5 boosters.</summary>
    public void GetBoosterLimitDateTimes(out DateTime bst2X, out DateTime bst3X, out DateTime bst5X)
    {
        bst2X = playerData.DtBst2XTime;
        bst3X = playerData.DtBst3XTime;
        bst5X = playerData.DtBst5XTime;
    }

    /// <summary>The product of the active boosters' rates; 1 when none is active.</summary>
    public int GetXPBoosterTotalRate()
    {
        var now = Device.Clock.Now;
        var rate = 1;
        if (now < playerData.DtBst2XTime) rate *= 2;
        if (now < playerData.DtBst3XTime) rate *= 3;
        if (now < playerData.DtBst5XTime) rate *= 5;
        return rate;
    }

    public bool HaveXPBooster2X() => Device.Clock.Now < playerData.DtBst2XTime;

    public bool HaveXPBooster3X() => Device.Clock.Now < playerData.DtBst3XTime;

    // Gift timer.

    /// <summary>Sets the next gift 4 hours after the later of now and the current gift time.</summary>
    public void SetGiftTime() => playerData.AddHourGift(4);

    /// <summary>The gift time minus now: positive while the gift box is closed.</summary>
    public TimeSpan GetTimeSpanGiftCanOpen() => playerData.DtGiftTime - Device.Clock.Now;

    /// <summary>The text that tells the player when the gift box opens.</summary>
    public string GetGiftOpenDateTimeString() => GiftOpenDateTimeString(playerData.DtGiftTime, AppManager.IsJP);

    internal static string GiftOpenDateTimeString(DateTime giftTime, bool japanese)
    {
        if (japanese)
        {
            // The month-day pattern of ja-JP ("M月d日"), written out so that it needs no culture data.
            return giftTime.Month.ToString(CultureInfo.InvariantCulture) + "月"
                + giftTime.Day.ToString(CultureInfo.InvariantCulture) + "日 "
                + giftTime.Hour.ToString("D2", CultureInfo.InvariantCulture) + "時"
                + giftTime.Minute.ToString("D2", CultureInfo.InvariantCulture) + "分"
                + giftTime.Second.ToString("D2", CultureInfo.InvariantCulture) + "秒 までお待ちください。";
        }
        var text = string.Format(CultureInfo.CurrentCulture, "Please wait until {0}.", giftTime.ToString("G", CultureInfo.CurrentCulture));
        Debug.Log(text);
        return text;
    }

    // Tutorial and pre-registration flags.

    public bool IsShowTutorial() => !playerData.isEndTutorial && playerData.battlesCup <= 0 && playerData.battlesNet <= 0;

    public bool IsShowGiftButton() => playerData.isEndTutorial || playerData.battlesCup > 0 || playerData.battlesNet > 0;

    public bool IsEndTutorial() => playerData.isEndTutorial;

    public void SetEndTutorial() => playerData.isEndTutorial = true;

    public bool IsYoyakuEarned() => playerData.isYoyakuEarned;

    public void SetYoyakuEarned() => playerData.isYoyakuEarned = true;
}
