/*
 * Pins the byte layout of the online packets and the reasons for which malformed ones are refused.
 * A packet is built, turned into bytes and given to PackCodec.TryDecode, which returns the packet,
 * or null with a failure reason, and also reports the id it read. The bytes carry no mark of their
 * time width, so the width passed in must match the constructor overload used: double times take 8
 * bytes and float times 4. Two tables of packet factories feed the theories, and the remaining
 * tests damage single bytes or vary the player's name.
 */
using System.Buffers.Binary;
using Zimo.Core;
using Zimo.Online;
using static Zimo.Online.BattleActionPack;

namespace Zimo.Game.Tests.Online;

/// <summary>
/// A row added to Golden is picked up by both the exact-bytes theory and the prefix theory, so a
/// change to a packet's field order or width has to be made in its row as well.
/// </summary>
public class PackCodecTests
{
    /// <summary>
    /// The spaces in the expected strings only part the fields for the reader.
    /// Convert.FromHexString throws on them, so they are removed first.
    /// </summary>
    private static byte[] Hex(string text) => Convert.FromHexString(text.Replace(" ", ""));

    /// <summary>
    /// Gives the integers from first to last, both included, as little-endian hex: I32s(1, 2) is
    /// 0100000002000000. For 1 to 21 that is the 84 bytes of the profile's integer block, and since
    /// the values all differ, two swapped fields show up.
    /// </summary>
    private static string I32s(int from, int to)
    {
        var b = new byte[4];
        var s = "";
        for (var i = from; i <= to; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(b, i);
            s += Convert.ToHexString(b);
        }
        return s;
    }

    /// <summary>A profile whose 21 integer fields are 1 to 21 in wire order and whose rating is 1500.</summary>
    private static PlayerInfo Profile(string name)
    {
        // Initialisers run in the order written, so the assignments below must stay in wire order.
        // Moving one shifts the numbers and breaks the profile rows.
        var v = 0;
        return new PlayerInfo
        {
            playerName = name,
            worldIndex = ++v, charType = ++v, charVariation = ++v, lvHp = ++v, lvSAtk = ++v, lvLAtk = ++v, lvSSpd = ++v, lvLSpd = ++v,
            offsetlvSSpdS = ++v, offsetlvSSpdF = ++v, offsetlvLSpdS = ++v, offsetlvLSpdF = ++v, lvDef = ++v, lvSPInc = ++v,
            maxXP = ++v, totalXP = ++v, usedXP = ++v, battles = ++v, wins = ++v, losses = ++v, errors = ++v, rateNet = 1500f,
        };
    }

    // f64 1.5 = 000000000000F83F, f32 1.5 = 0000C03F, f64 2 = 0000000000000040, f32 2 = 00000040,
    // f64 0.25 = 000000000000D03F, f32 0.25 = 0000803E, f32 1 = 0000803F, f32 -1 = 000080BF, f32 100 = 0000C842.
    public static TheoryData<string, TimeWidth, Func<BasePack>, string> Golden => new()
    {
        { "profile, empty name", TimeWidth.Double, () => new PlayerDecisionPack(1.5f, 7, true, Profile("")),
            "01000000 0000C03F 07000000 01000000 00" + I32s(1, 21) + "0080BB44" },
        { "profile, empty name", TimeWidth.Single, () => new PlayerDecisionPack(1.5f, 7, false, Profile("")),
            "01000000 0000C03F 07000000 00000000 00" + I32s(1, 21) + "0080BB44" },
        { "profile, name", TimeWidth.Double, () => new PlayerDecisionPack(0f, 0, false, Profile("Ab")),
            "01000000 00000000 00000000 00000000 024162" + I32s(1, 21) + "0080BB44" },
        { "clock probe", TimeWidth.Double, () => new TimeSyncPack(1.5, 0.0), "02000000 000000000000F83F 0000000000000000" },
        { "clock probe", TimeWidth.Single, () => new TimeSyncPack(1.5f, 0f), "02000000 0000C03F 00000000" },
        { "clock echo", TimeWidth.Double, () => new TimeSyncPack(1.5, 2.0), "02000000 000000000000F83F 0000000000000040" },
        { "lag notice", TimeWidth.Double, () => new LagNoticePack(0.25, 0f), "03000000 000000000000D03F 00000000" },
        { "lag notice", TimeWidth.Single, () => new LagNoticePack(0.25f, -1f), "03000000 0000803E 000080BF" },
        { "ready notice", TimeWidth.Double, () => new NoticePcak(4), "04000000" },
        { "ready notice", TimeWidth.Single, () => new NoticePcak(4), "04000000" },
        { "start time", TimeWidth.Double, () => new BattleStartTimePack(2.0), "05000000 0000000000000040" },
        { "start time", TimeWidth.Single, () => new BattleStartTimePack(2f), "05000000 00000040" },
        { "crouch", TimeWidth.Double, () => new BattleActionPack(ActionName.ActionCrouch, 1.5, 1f, 0), "0B000000 06000000 000000000000F83F 0000803F 00000000" },
        { "crouch", TimeWidth.Single, () => new BattleActionPack(ActionName.ActionCrouch, 1.5f, 1f, 0), "0B000000 06000000 0000C03F 0000803F 00000000" },
        { "ball", TimeWidth.Double, () => new BattleBallPack(1.5, 7, 1f, 0.25f, -1f, 100f), "0C000000 000000000000F83F 07000000 0000803F 0000803E 000080BF 0000C842" },
        { "ball", TimeWidth.Single, () => new BattleBallPack(1.5f, 7, 1f, 0.25f, -1f, 100f), "0C000000 0000C03F 07000000 0000803F 0000803E 000080BF 0000C842" },
        { "ball state, one change", TimeWidth.Double, () => new BattleBallStateChangePack(1, 3, 9, 0, 0, 0), "0D000000 01000000 03000000 09000000 00000000 00000000 00000000" },
        { "ball state, two changes", TimeWidth.Single, () => new BattleBallStateChangePack(1, 3, 2, 2, 4, 0), "0D000000 01000000 03000000 02000000 02000000 04000000 00000000" },
        { "hp", TimeWidth.Double, () => new BattleHPPack(0.25f, 1f, 2.0), "0E000000 0000803E 0000803F 0000000000000040" },
        { "hp", TimeWidth.Single, () => new BattleHPPack(0.25f, 1f, 2f), "0E000000 0000803E 0000803F 00000040" },
        { "sp", TimeWidth.Double, () => new BattleSPPack(-1f, 100f), "0F000000 000080BF 0000C842" },
        { "time up", TimeWidth.Double, () => new BattleTimeUpPack(0.25f, 7, 1f, 1000), "10000000 0000803E 07000000 0000803F E8030000" },
        { "error", TimeWidth.Double, () => new BattleErrorPack(3), "11000000 03000000" },
        { "keep-alive", TimeWidth.Single, () => new BattleNetCheckPack(1), "12000000 01000000" },
        { "rematch", TimeWidth.Double, () => new RematchRequestPack(), "13000000" },
        { "ping test", TimeWidth.Single, () => new TimeSyncPingTestPack(1.5f, 0f), "14000000 0000C03F 00000000" },
    };

    /// <summary>
    /// The written hex is compared first, because a round trip alone would pass if writer and
    /// reader shared a mistake. Width touches only some fields: a clock probe is 20 bytes at Double
    /// and 12 at Single, while the profile is equally long at both, its search time being a float.
    /// </summary>
    [Theory]
    [MemberData(nameof(Golden))]
    public void Packets_are_written_byte_for_byte_and_read_back_the_same(string what, TimeWidth width, Func<BasePack> make, string hex)
    {
        var bytes = make().getBytes();
        Assert.True(Hex(hex).AsSpan().SequenceEqual(bytes), $"{what}: {Convert.ToHexString(bytes)}");

        var read = PackCodec.TryDecode(bytes, width, out var failure, out _);
        Assert.Equal(PackCodec.Failure.None, failure);
        Assert.Equal(make().GetType(), read!.GetType());
        // Encoding the decoded packet again checks its fields without needing equality on the
        // packet types.
        Assert.Equal(bytes, read.getBytes());
    }

    /// <summary>
    /// Lengths run from 0 to one byte short, so the id itself is cut too: the 8-byte error packet
    /// is tried at 0 to 7 bytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Golden))]
    public void Every_proper_prefix_is_dropped(string what, TimeWidth width, Func<BasePack> make, string hex)
    {
        // The rows of Golden hold four values, so the parameter must stay in the signature even
        // though only the other theory needs it.
        _ = hex;
        var bytes = make().getBytes();
        for (var n = 0; n < bytes.Length; n++)
            Assert.True(PackCodec.TryDecode(bytes.AsSpan(0, n), width, out _, out _) is null, $"{what}: prefix of {n} bytes was read");
        // The packet is complete before the added zero, so the reason has to be the surplus byte
        // and not a missing field.
        Assert.Null(PackCodec.TryDecode([.. bytes, 0], width, out var failure, out _));
        Assert.Equal(PackCodec.Failure.TrailingBytes, failure);
    }

    [Fact]
    public void The_profile_packet_has_the_lengths_of_its_name_field()
    {
        // 4 for the id, 4 search time, 4 random number, 4 flag, 1 name length, 21 × 4 integers and
        // 4 rating make 105.
        Assert.Equal(105, new PlayerDecisionPack(0f, 0, false, Profile("")).Length);

        // Each of these characters is one UTF-16 unit but three UTF-8 bytes, so twenty pass the
        // name limit uncut and fill 60 bytes. With the length byte that is 61 on top of the 104
        // fixed bytes.
        var wide = new PlayerDecisionPack(0f, 0, false, Profile(string.Concat(Enumerable.Repeat("あ", 20)))).getBytes();
        Assert.Equal(104 + 61, wide.Length);
        // Offset 16 follows the id, time, number and flag. The length there counts bytes, not
        // characters.
        Assert.Equal(60, wide[16]);

        var read = (PlayerDecisionPack)PackCodec.TryDecode(wide, TimeWidth.Double, out _, out _)!;
        Assert.Equal(20, read.pi.playerName.Length);
        // The last of the 21 integers; reading it correctly shows that the reader resumed at the
        // right offset after the long name.
        Assert.Equal(21, read.pi.errors);
        Assert.Equal(1500f, read.pi.rateNet);
    }

    /// <summary>
    /// The limit counts UTF-16 units. In the second row the pair would take units 20 and 21, so it
    /// is dropped whole and 19 letters remain; in the third it takes units 19 and 20 and just fits.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrst")]
    [InlineData("abcdefghijklmnopqrs\U0001F600x", "abcdefghijklmnopqrs")]
    [InlineData("abcdefghijklmnopqr\U0001F600x", "abcdefghijklmnopqr\U0001F600")]
    public void A_long_name_is_cut_to_twenty_units_without_splitting_a_pair(string name, string sent)
    {
        var read = (PlayerDecisionPack)PackCodec.TryDecode(new PlayerDecisionPack(0f, 0, false, Profile(name)).getBytes(), TimeWidth.Double, out _, out _)!;
        Assert.Equal(sent, read.pi.playerName);
    }

    /// <summary>
    /// 6 and 10 are the ends of the gap between the start time, id 5, and the action, id 11. 20 is
    /// the ping test, which is known at Single but not at Double, and 21 lies just past it. Giving
    /// one of these ids to a new packet means changing its row.
    /// </summary>
    [Theory]
    [InlineData(0, TimeWidth.Double)]
    [InlineData(6, TimeWidth.Double)]
    [InlineData(10, TimeWidth.Single)]
    [InlineData(20, TimeWidth.Double)]
    [InlineData(21, TimeWidth.Single)]
    [InlineData(-1, TimeWidth.Double)]
    [InlineData(int.MaxValue, TimeWidth.Single)]
    public void Unknown_ids_are_dropped(int id, TimeWidth width)
    {
        var bytes = new byte[24];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, id);
        // From 4 to 24 bytes the reason stays the same, so the id is judged before the length or
        // the contents.
        for (var n = 4; n <= bytes.Length; n += 4)
        {
            Assert.Null(PackCodec.TryDecode(bytes.AsSpan(0, n), width, out var failure, out var readId));
            Assert.Equal(PackCodec.Failure.UnknownId, failure);
            // The refused id is still handed back, so a caller can report it.
            Assert.Equal(id, readId);
        }
    }

    /// <summary>
    /// The same action takes 24 bytes with a double time and 20 with a float one. Read at the wrong
    /// width, the first has 4 bytes left over and the second runs short.
    /// </summary>
    [Fact]
    public void Time_fields_of_the_other_width_do_not_read()
    {
        Assert.Null(PackCodec.TryDecode(new BattleActionPack(ActionName.ActionJump, 1.5, 0f, 0).getBytes(), TimeWidth.Single, out _, out _));
        Assert.Null(PackCodec.TryDecode(new BattleActionPack(ActionName.ActionJump, 1.5f, 0f, 0).getBytes(), TimeWidth.Double, out _, out _));
    }

    /// <summary>
    /// Each row puts a single NaN or infinity among finite values, so a refusal can only come from
    /// the named field. The constructors and getBytes let such values through, which leaves the
    /// check to the reader.
    /// </summary>
    public static TheoryData<string, TimeWidth, Func<BasePack>> NotFinite => new()
    {
        { "action time", TimeWidth.Double, () => new BattleActionPack(ActionName.ActionJump, double.NaN, 0f, 0) },
        { "action fval", TimeWidth.Single, () => new BattleActionPack(ActionName.ActionJumpShot, 1f, float.PositiveInfinity, 0) },
        { "ball position", TimeWidth.Double, () => new BattleBallPack(1.0, 1, 0f, float.NaN, 0f, 1f) },
        { "ball speed", TimeWidth.Single, () => new BattleBallPack(1f, 1, 0f, 0f, 0f, float.NegativeInfinity) },
        { "hp", TimeWidth.Double, () => new BattleHPPack(float.NaN, 10f, 1.0) },
        { "hp time", TimeWidth.Double, () => new BattleHPPack(1f, 10f, double.PositiveInfinity) },
        { "sp", TimeWidth.Double, () => new BattleSPPack(1f, float.NaN) },
        { "time up", TimeWidth.Double, () => new BattleTimeUpPack(float.NaN, 1, 0f, 0) },
        { "clock", TimeWidth.Double, () => new TimeSyncPack(1.0, double.NaN) },
        { "lag", TimeWidth.Double, () => new LagNoticePack(double.PositiveInfinity, 0f) },
        { "lag difference", TimeWidth.Single, () => new LagNoticePack(0.1f, float.NaN) },
        { "start", TimeWidth.Single, () => new BattleStartTimePack(float.NaN) },
        { "search start", TimeWidth.Double, () => new PlayerDecisionPack(float.NaN, 1, false, Profile("a")) },
        { "rating", TimeWidth.Double, () => new PlayerDecisionPack(1f, 1, false, new PlayerInfo { rateNet = float.NaN }) },
    };

    [Theory]
    [MemberData(nameof(NotFinite))]
    public void A_packet_with_a_float_that_is_not_finite_is_dropped(string what, TimeWidth width, Func<BasePack> make)
    {
        Assert.Null(PackCodec.TryDecode(make().getBytes(), width, out var failure, out _));
        // Assert.True is used for its message, which names the field of the failing row.
        Assert.True(failure == PackCodec.Failure.NotFinite, what);
    }

    [Fact]
    public void A_name_that_is_not_utf8_is_dropped()
    {
        var bytes = new PlayerDecisionPack(0f, 0, false, Profile("ab")).getBytes();
        // Offset 17 is the first byte of the name, after its length at 16. The byte 0xC0 never
        // occurs in valid UTF-8, and as the length stays 2, only the text itself is wrong.
        bytes[17] = 0xC0;
        Assert.Null(PackCodec.TryDecode(bytes, TimeWidth.Double, out var failure, out _));
        Assert.Equal(PackCodec.Failure.BadText, failure);
    }

    [Fact]
    public void A_name_count_past_the_end_is_dropped()
    {
        var bytes = new PlayerDecisionPack(0f, 0, false, Profile("")).getBytes();
        // The top bit of a 7-bit length means that another byte follows. Here that is the 01 of
        // the first integer, so the length reads as 127 + 128 = 255, far more than the 87 bytes
        // left in the packet.
        bytes[16] = 0xFF;
        Assert.Null(PackCodec.TryDecode(bytes, TimeWidth.Double, out _, out _));
    }
}
