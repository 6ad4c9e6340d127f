using System.Globalization;
using Zimo.Platform.Services;

namespace Zimo.Core;

/// <summary>
/// The player's record, one per install. Times are kept twice: as tick texts (the lasting form) and as
/// date-and-time members rebuilt from them after every load (<see cref="SetItemDateTime"/>).
/// Stored as one MS-NRBF class record with the members in the order below; the date-and-time
/// members are properties, so they are written under their backing-field names.
/// </summary>
public sealed class PlayerData
{
    public int coins;
    public int gemsfree;
    public int gemsbuy;
    public string? timeBst2X;
    public string? timeBst3X;
    public string? timeBst5X;
    /// <summary>Reserved; nothing writes a value.</summary>
    public string? timeReserved;
    public int battlesCup;
    public int winsCup;
    public int lossesCup;
    public int errorsCup;
    public int battlesNet;
    public int winsNet;
    public int lossesNet;
    public int errorsNet;
    public float rateNet;
    /// <summary>Cup level flags by level index (0 locked .. 4 cleared); grows on demand.</summary>
    public List<int> listClearFlagsVsCpuLv = new();
    public DateTime DtBst2XTime { get; set; }
    public DateTime DtBst3XTime { get; set; }
    public DateTime DtBst5XTime { get; set; }
    /// <summary>Reserved; rebuilt from <see cref="timeReserved"/>, never read.</summary>
    public DateTime DtReservedTime { get; set; }
    public bool isEndTutorial;
    public string? timeGift;
    public DateTime DtGiftTime { get; set; }
    public bool isYoyakuEarned;

    internal const string ClassName = "Zimo.Core.PlayerData";

    internal static readonly NrbfSchema Schema = new(ClassName,
        ("coins", NrbfMemberKind.Int32),
        ("gemsfree", NrbfMemberKind.Int32),
        ("gemsbuy", NrbfMemberKind.Int32),
        ("timeBst2X", NrbfMemberKind.String),
        ("timeBst3X", NrbfMemberKind.String),
        ("timeBst5X", NrbfMemberKind.String),
        ("timeReserved", NrbfMemberKind.String),
        ("battlesCup", NrbfMemberKind.Int32),
        ("winsCup", NrbfMemberKind.Int32),
        ("lossesCup", NrbfMemberKind.Int32),
        ("errorsCup", NrbfMemberKind.Int32),
        ("battlesNet", NrbfMemberKind.Int32),
        ("winsNet", NrbfMemberKind.Int32),
        ("lossesNet", NrbfMemberKind.Int32),
        ("errorsNet", NrbfMemberKind.Int32),
        ("rateNet", NrbfMemberKind.Single),
        ("listClearFlagsVsCpuLv", NrbfMemberKind.Int32List),
        ("<DtBst2XTime>k__BackingField", NrbfMemberKind.DateTime),
        ("<DtBst3XTime>k__BackingField", NrbfMemberKind.DateTime),
        ("<DtBst5XTime>k__BackingField", NrbfMemberKind.DateTime),
        ("<DtReservedTime>k__BackingField", NrbfMemberKind.DateTime),
        ("isEndTutorial", NrbfMemberKind.Boolean),
        ("timeGift", NrbfMemberKind.String),
        ("<DtGiftTime>k__BackingField", NrbfMemberKind.DateTime),
        ("isYoyakuEarned", NrbfMemberKind.Boolean));

    /// <summary>The stored form: the MS-NRBF record followed by zeros up to its stream buffer's capacity.</summary>
    public byte[] ToStoredBytes() => NrbfWriter.ToBuffer(Schema.CreateObject(StoredRecord.Library,
        coins, gemsfree, gemsbuy, timeBst2X, timeBst3X, timeBst5X, timeReserved,
        battlesCup, winsCup, lossesCup, errorsCup, battlesNet, winsNet, lossesNet, errorsNet,
        rateNet, listClearFlagsVsCpuLv, DtBst2XTime, DtBst3XTime, DtBst5XTime, DtReservedTime,
        isEndTutorial, timeGift, DtGiftTime, isYoyakuEarned));

    /// <summary>Reads a stored record; null with a reason when it is not exactly a record of this class.</summary>
    public static PlayerData? FromStoredBytes(ReadOnlySpan<byte> bytes, out string error)
    {
        if (!NrbfReader.TryRead(bytes, Schema, out var v, out error)) return null;
        return new PlayerData
        {
            coins = v.GetInt32("coins"),
            gemsfree = v.GetInt32("gemsfree"),
            gemsbuy = v.GetInt32("gemsbuy"),
            timeBst2X = v.GetString("timeBst2X"),
            timeBst3X = v.GetString("timeBst3X"),
            timeBst5X = v.GetString("timeBst5X"),
            timeReserved = v.GetString("timeReserved"),
            battlesCup = v.GetInt32("battlesCup"),
            winsCup = v.GetInt32("winsCup"),
            lossesCup = v.GetInt32("lossesCup"),
            errorsCup = v.GetInt32("errorsCup"),
            battlesNet = v.GetInt32("battlesNet"),
            winsNet = v.GetInt32("winsNet"),
            lossesNet = v.GetInt32("lossesNet"),
            errorsNet = v.GetInt32("errorsNet"),
            rateNet = v.GetSingle("rateNet"),
            listClearFlagsVsCpuLv = v.GetInt32List("listClearFlagsVsCpuLv") ?? new List<int>(),
            DtBst2XTime = v.GetDateTime("<DtBst2XTime>k__BackingField"),
            DtBst3XTime = v.GetDateTime("<DtBst3XTime>k__BackingField"),
            DtBst5XTime = v.GetDateTime("<DtBst5XTime>k__BackingField"),
            DtReservedTime = v.GetDateTime("<DtReservedTime>k__BackingField"),
            isEndTutorial = v.GetBoolean("isEndTutorial"),
            timeGift = v.GetString("timeGift"),
            DtGiftTime = v.GetDateTime("<DtGiftTime>k__BackingField"),
            isYoyakuEarned = v.GetBoolean("isYoyakuEarned"),
        };
    }

    /// <summary>
    /// The date and time of a tick text: empty or none reads as 0; a text that is not a decimal
    /// 64-bit integer, or a tick count outside the date range, also reads as 0.
    /// </summary>
    public static DateTime LoadDateTime(string? text)
    {
        if (string.IsNullOrEmpty(text)) return new DateTime(0);
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ticks)) return new DateTime(0);
        return ticks is < 0 or > 3155378975999999999 ? new DateTime(0) : new DateTime(ticks);
    }

    /// <summary>Rebuilds the five date-and-time members from their tick texts.</summary>
    public void SetItemDateTime()
    {
        DtBst2XTime = LoadDateTime(timeBst2X);
        DtBst3XTime = LoadDateTime(timeBst3X);
        DtBst5XTime = LoadDateTime(timeBst5X);
        DtReservedTime = LoadDateTime(timeReserved);
        DtGiftTime = LoadDateTime(timeGift);
    }

    /// <summary>Extends the x2 booster by <paramref name="hours"/> from its end, or from now (the device's local clock) when it has run out.</summary>
    public void AddHourBst2X(double hours) => AddHourBst2X(hours, Device.Clock.Now);
    public void AddHourBst3X(double hours) => AddHourBst3X(hours, Device.Clock.Now);
    public void AddHourBst5X(double hours) => AddHourBst5X(hours, Device.Clock.Now);
    public void AddHourGift(double hours) => AddHourGift(hours, Device.Clock.Now);

    internal void AddHourBst2X(double hours, DateTime now) { DtBst2XTime = Extend(DtBst2XTime, hours, now); timeBst2X = TickText(DtBst2XTime); }
    internal void AddHourBst3X(double hours, DateTime now) { DtBst3XTime = Extend(DtBst3XTime, hours, now); timeBst3X = TickText(DtBst3XTime); }
    internal void AddHourBst5X(double hours, DateTime now) { DtBst5XTime = Extend(DtBst5XTime, hours, now); timeBst5X = TickText(DtBst5XTime); }
    internal void AddHourGift(double hours, DateTime now) { DtGiftTime = Extend(DtGiftTime, hours, now); timeGift = TickText(DtGiftTime); }

    private static DateTime Extend(DateTime end, double hours, DateTime now)
    {
        var from = now < end ? end : now;
        var room = (DateTime.MaxValue - from).TotalHours;
        return hours >= room ? DateTime.MaxValue : from.AddHours(hours);
    }

    private static string TickText(DateTime t) => t.Ticks.ToString(CultureInfo.InvariantCulture);

    /// <summary>Raises the cup level flag at <paramref name="index"/> to <paramref name="flag"/> (never lowers it), growing the list with zeros as needed.</summary>
    public void AddClearFlag(int index, int flag)
    {
        if (index < 0) return;
        if (index < listClearFlagsVsCpuLv.Count)
        {
            if (listClearFlagsVsCpuLv[index] < flag) listClearFlagsVsCpuLv[index] = flag;
            return;
        }
        while (listClearFlagsVsCpuLv.Count < index) listClearFlagsVsCpuLv.Add(0);
        listClearFlagsVsCpuLv.Add(flag);
    }
}
