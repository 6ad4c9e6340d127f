using Zimo.Core;

namespace Zimo.Online;

/// <summary>Reads received packets. A packet is read completely and checked before it is handed on: one
/// that ends early, carries bytes past its last field, has an id the transport does not carry, a text
/// that is not UTF-8 or a float that is not finite is dropped whole.</summary>
public static class PackCodec
{
    /// <summary>Why <see cref="TryDecode"/> dropped a packet; for the log.</summary>
    public enum Failure
    {
        None,
        Empty,
        UnknownId,
        Truncated,
        TrailingBytes,
        BadText,
        NotFinite,
    }

    /// <summary>Whether the transport of <paramref name="width"/> carries packets of <paramref name="id"/>:
    /// 1 to 5 and 11 to 19 on both, 20 only on the game centre.</summary>
    public static bool IsKnownId(int id, TimeWidth width) =>
        id is >= 1 and <= 5 or >= 11 and <= 19 || (id == TimeSyncPingTestPack.Id && width == TimeWidth.Single);

    /// <summary>Decodes one packet with the time fields of <paramref name="width"/>; null with the reason
    /// (and the id read, or -1) when it cannot be taken.</summary>
    public static BasePack? TryDecode(ReadOnlySpan<byte> data, TimeWidth width, out Failure failure, out int id)
    {
        id = -1;
        if (data.Length < 4)
        {
            failure = data.Length == 0 ? Failure.Empty : Failure.Truncated;
            return null;
        }
        var bytes = data.ToArray();
        using var stream = new MemoryStream(bytes, writable: false);
        using var reader = new BinaryReader(stream, BasePack.Utf8);
        id = reader.ReadInt32();
        if (!IsKnownId(id, width))
        {
            failure = Failure.UnknownId;
            return null;
        }
        BasePack pack;
        try
        {
            pack = Read(reader, id, width);
        }
        catch (EndOfStreamException)
        {
            failure = Failure.Truncated;
            return null;
        }
        catch (System.Text.DecoderFallbackException)
        {
            failure = Failure.BadText;
            return null;
        }
        catch (FormatException)
        {
            // a 7-bit count longer than five bytes
            failure = Failure.Truncated;
            return null;
        }
        catch (IOException)
        {
            // a text length that is negative once read
            failure = Failure.Truncated;
            return null;
        }
        catch (NotFiniteException)
        {
            failure = Failure.NotFinite;
            return null;
        }
        if (stream.Position != stream.Length)
        {
            failure = Failure.TrailingBytes;
            return null;
        }
        failure = Failure.None;
        return pack;
    }

    private sealed class NotFiniteException : Exception;

    private static float F32(BinaryReader r)
    {
        var v = r.ReadSingle();
        return float.IsFinite(v) ? v : throw new NotFiniteException();
    }

    private static double F64(BinaryReader r)
    {
        var v = r.ReadDouble();
        return double.IsFinite(v) ? v : throw new NotFiniteException();
    }

    private static double Time(BinaryReader r, TimeWidth width) => width == TimeWidth.Double ? F64(r) : F32(r);

    private static BasePack Read(BinaryReader r, int id, TimeWidth w)
    {
        switch (id)
        {
            case PlayerDecisionPack.Id:
            {
                var time = F32(r);
                var randomval = r.ReadInt32();
                var isInvitation = r.ReadInt32() != 0;
                var pi = new PlayerInfo();
                pi.LoadFromReader(r);
                if (!float.IsFinite(pi.rateNet)) throw new NotFiniteException();
                return new PlayerDecisionPack(time, randomval, isInvitation, pi);
            }
            case TimeSyncPack.Id:
            {
                var mytime = Time(r, w);
                return new TimeSyncPack(mytime, Time(r, w), w);
            }
            case LagNoticePack.Id:
            {
                var lag = Time(r, w);
                return new LagNoticePack(lag, F32(r), w);
            }
            case NoticePcak.ReadyId:
                return new NoticePcak(NoticePcak.ReadyId);
            case BattleStartTimePack.Id:
                return new BattleStartTimePack(Time(r, w), w);
            case BattleActionPack.Id:
            {
                var action = (BattleActionPack.ActionName)r.ReadInt32();
                var time = Time(r, w);
                var fval = F32(r);
                return new BattleActionPack(action, time, fval, r.ReadInt32(), w);
            }
            case BattleBallPack.Id:
            {
                var time = Time(r, w);
                var seq = r.ReadInt32();
                var x = F32(r);
                var y = F32(r);
                var z = F32(r);
                return new BattleBallPack(time, seq, x, y, z, F32(r), w);
            }
            case BattleBallStateChangePack.Id:
            {
                var p1 = r.ReadInt32();
                var s1 = r.ReadInt32();
                var t1 = r.ReadInt32();
                var p2 = r.ReadInt32();
                var s2 = r.ReadInt32();
                return new BattleBallStateChangePack(p1, s1, t1, p2, s2, r.ReadInt32());
            }
            case BattleHPPack.Id:
            {
                var damage = F32(r);
                var hp = F32(r);
                return new BattleHPPack(damage, hp, Time(r, w), w);
            }
            case BattleSPPack.Id:
            {
                var amount = F32(r);
                return new BattleSPPack(amount, F32(r));
            }
            case BattleTimeUpPack.Id:
            {
                var hpRate = F32(r);
                var cntShot = r.ReadInt32();
                var spRate = F32(r);
                return new BattleTimeUpPack(hpRate, cntShot, spRate, r.ReadInt32());
            }
            case BattleErrorPack.Id:
                return new BattleErrorPack(r.ReadInt32());
            case BattleNetCheckPack.Id:
                return new BattleNetCheckPack(r.ReadInt32());
            case RematchRequestPack.Id:
                return new RematchRequestPack();
            default:
            {
                var mytime = F32(r);
                return new TimeSyncPingTestPack(mytime, F32(r));
            }
        }
    }
}
