using Zimo.Platform.Services;

namespace Zimo.Core;

/// <summary>A character's base record: price, level-0 fighting numbers, first XP cap and the XP it gives when beaten.</summary>
public sealed class CharBaseStatusData
{
    public int charType;
    public int charVariation;
    /// <summary>Currency of <see cref="price"/>: 0 coins, 1 gems.</summary>
    public int priceFlag;
    public int price;
    public float baseHP;
    public float baseSAtk;
    public float baseLAtk;
    public float baseSSpdS;
    public float baseSSpdF;
    public float baseLSpdS;
    public float baseLSpdF;
    /// <summary>Guard factor at level 0: the share of a hit's damage taken while guarding.</summary>
    public float baseDef;
    public float baseSPInc;
    public int initMaxXp;
    public int earnXP;

    internal static readonly NrbfSchema Schema = new("Zimo.Core.CharBaseStatusData",
        ("charType", NrbfMemberKind.Int32),
        ("charVariation", NrbfMemberKind.Int32),
        ("priceFlag", NrbfMemberKind.Int32),
        ("price", NrbfMemberKind.Int32),
        ("baseHP", NrbfMemberKind.Single),
        ("baseSAtk", NrbfMemberKind.Single),
        ("baseLAtk", NrbfMemberKind.Single),
        ("baseSSpdS", NrbfMemberKind.Single),
        ("baseSSpdF", NrbfMemberKind.Single),
        ("baseLSpdS", NrbfMemberKind.Single),
        ("baseLSpdF", NrbfMemberKind.Single),
        ("baseDef", NrbfMemberKind.Single),
        ("baseSPInc", NrbfMemberKind.Single),
        ("initMaxXp", NrbfMemberKind.Int32),
        ("earnXP", NrbfMemberKind.Int32));

    /// <summary>The stored form: the MS-NRBF record followed by zeros up to its stream buffer's capacity.</summary>
    public byte[] ToStoredBytes() => NrbfWriter.ToBuffer(Schema.CreateObject(StoredRecord.Library,
        charType, charVariation, priceFlag, price, baseHP, baseSAtk, baseLAtk,
        baseSSpdS, baseSSpdF, baseLSpdS, baseLSpdF, baseDef, baseSPInc, initMaxXp, earnXP));

    /// <summary>Reads a stored record; null with a reason when it is not exactly a record of this class.</summary>
    public static CharBaseStatusData? FromStoredBytes(ReadOnlySpan<byte> bytes, out string error)
    {
        if (!NrbfReader.TryRead(bytes, Schema, out var v, out error)) return null;
        return new CharBaseStatusData
        {
            charType = v.GetInt32("charType"),
            charVariation = v.GetInt32("charVariation"),
            priceFlag = v.GetInt32("priceFlag"),
            price = v.GetInt32("price"),
            baseHP = v.GetSingle("baseHP"),
            baseSAtk = v.GetSingle("baseSAtk"),
            baseLAtk = v.GetSingle("baseLAtk"),
            baseSSpdS = v.GetSingle("baseSSpdS"),
            baseSSpdF = v.GetSingle("baseSSpdF"),
            baseLSpdS = v.GetSingle("baseLSpdS"),
            baseLSpdF = v.GetSingle("baseLSpdF"),
            baseDef = v.GetSingle("baseDef"),
            baseSPInc = v.GetSingle("baseSPInc"),
            initMaxXp = v.GetInt32("initMaxXp"),
            earnXP = v.GetInt32("earnXP"),
        };
    }

    /// <summary>Field-by-field equality (floats compared bit for bit).</summary>
    public bool SameAs(CharBaseStatusData other) =>
        ToStoredBytes().AsSpan().SequenceEqual(other.ToStoredBytes());
}
