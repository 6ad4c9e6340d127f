/*
 * Holds one player's match profile as plain fields and fills them by sequential reads from a
 * binary stream; nothing in the stream tags the values, so the read order alone decides which
 * field each one lands in.
 */
namespace Zimo.Core;

/// <summary>The profile each side of an online match sends; fields in wire order.</summary>
public sealed class PlayerInfo
{
    /// <summary>
    /// Starts as empty text, so the name is not null before a profile has been loaded.
    /// </summary>
    public string playerName = "";
    public int worldIndex;
    public int charType;
    public int charVariation;
    public int lvHp;
    public int lvSAtk;
    public int lvLAtk;
    public int lvSSpd;
    public int lvLSpd;
    public int offsetlvSSpdS;
    public int offsetlvSSpdF;
    public int offsetlvLSpdS;
    public int offsetlvLSpdF;
    public int lvDef;
    public int lvSPInc;
    public int maxXP;
    public int totalXP;
    public int usedXP;
    public int battles;
    public int wins;
    public int losses;
    public int errors;
    public float rateNet;

    /// <summary>Reads every field in order from a received profile block (name as a length-prefixed UTF-8 text, little-endian numbers).</summary>
    public void LoadFromReader(BinaryReader reader)
    {
        // The length prefix counts bytes, not characters: "Abc" takes 1 + 3 bytes, and the 21
        // integers and one float after it take 88 more, 92 in all.
        playerName = reader.ReadString();
        worldIndex = reader.ReadInt32();
        charType = reader.ReadInt32();
        charVariation = reader.ReadInt32();
        lvHp = reader.ReadInt32();
        lvSAtk = reader.ReadInt32();
        lvLAtk = reader.ReadInt32();
        lvSSpd = reader.ReadInt32();
        lvLSpd = reader.ReadInt32();
        offsetlvSSpdS = reader.ReadInt32();
        offsetlvSSpdF = reader.ReadInt32();
        offsetlvLSpdS = reader.ReadInt32();
        offsetlvLSpdF = reader.ReadInt32();
        lvDef = reader.ReadInt32();
        lvSPInc = reader.ReadInt32();
        maxXP = reader.ReadInt32();
        totalXP = reader.ReadInt32();
        usedXP = reader.ReadInt32();
        battles = reader.ReadInt32();
        wins = reader.ReadInt32();
        losses = reader.ReadInt32();
        errors = reader.ReadInt32();
        // Four bytes like the integers, so swapping it with one of them would raise no error, only
        // wrong values. A block that ends early throws EndOfStreamException, with the fields read
        // so far already overwritten.
        rateNet = reader.ReadSingle();
    }
}
