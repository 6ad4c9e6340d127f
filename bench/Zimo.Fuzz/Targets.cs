/*
 * Wraps each in-process decoder as a Target: Seeds supplies well-formed inputs for the mutator to
 * start from, and Run feeds one input to the decoder and checks what must hold afterwards.
 * RunTarget asks for the seeds once, calls Run many times on the same instance, and ends with
 * Dispose. Several targets therefore carry something from one input to the next: a client, a
 * configuration object, a folder, or a counter that picks the mode for the next input. The checks
 * follow two patterns: a refused input must leave things as they were, and an accepted one must
 * yield a consistent result.
 */
using System.Text;
using Zimo.Core;
using Zimo.Platform.Net;
using Zimo.Platform.Services;

namespace Zimo.Fuzz;

/// <summary>One decoder of outside bytes. <see cref="Run"/> returns whether the input was accepted and throws
/// <see cref="FuzzFailure"/> when an invariant breaks; any other exception escaping is a failure too.</summary>
public abstract class Target
{
    /// <summary>
    /// Appears in the report line and in the name of a kept input file, so it must be valid in a
    /// file name.
    /// </summary>
    public abstract string Name { get; }
    public abstract IReadOnlyList<byte[]> Seeds();
    public abstract bool Run(byte[] input);
    /// <summary>
    /// An ordinary virtual method, not IDisposable, so a using statement would not compile on a
    /// Target; the caller invokes it after the run. Targets holding a client or a folder override
    /// it.
    /// </summary>
    public virtual void Dispose() { }
}

public sealed class FuzzFailure(string message) : Exception(message);

/// <summary>The room-service client reading server messages in every state it can be in.</summary>
public sealed class RoomClientTarget : Target
{
    /// <summary>
    /// Run steps through these in order, so inputs 1 and 7 both meet the first state.
    /// </summary>
    private static readonly ClientState[] States =
        [ClientState.ConnectedToNameServer, ClientState.ConnectingToMaster, ClientState.ConnectedToMaster, ClientState.Joining, ClientState.Joined, ClientState.Leaving];
    private RoomClient _client = new();
    private int _count;
    private int _state;

    public override string Name => "room-client";

    public override IReadOnlyList<byte[]> Seeds()
    {
        var joined = new WireWriter().U8((byte)RoomOp.Joined).Bool(true).Str("room-1");
        RoomWire.WriteLobby(joined, new TypedLobby("myLobby", LobbyKind.Sql));
        joined.U8(2).Bool(true).Bool(true);
        RoomWire.WriteProperties(joined, [new("C0", 3), new("C1", 7)]);
        joined.U8(1).Str("C0").I32(1).U8(2).I32(1).I32(2);
        var props = new WireWriter().U8((byte)RoomOp.Properties);
        RoomWire.WriteProperties(props, [new("C0", 5)]);
        // In these messages a list is a U8 count followed by that many entries: the region list
        // has U8(2) and then the jp and us regions, each with name, host, port and a flag. The
        // count and the entries must be kept in step when a seed is edited.
        return
        [
            new WireWriter().U8((byte)RoomOp.RegionList).Str("jp").U8(2).Str("jp").Str("127.0.0.1").I32(29741).Bool(true).Str("us").Str("h").I32(1).Bool(false).ToArray(),
            new WireWriter().U8((byte)RoomOp.Authenticated).I32(7).Str("jp").F64(12.5).ToArray(),
            new WireWriter().U8((byte)RoomOp.Stats).I32(12).ToArray(),
            joined.ToArray(),
            new WireWriter().U8((byte)RoomOp.OperationFailed).U8((byte)RoomOp.JoinRandom).I16(RoomErrorCode.NoRandomMatchFound).Str("no match found").ToArray(),
            new WireWriter().U8((byte)RoomOp.Left).ToArray(),
            new WireWriter().U8((byte)RoomOp.PlayerEntered).I32(2).U8(2).ToArray(),
            new WireWriter().U8((byte)RoomOp.PlayerLeft).I32(2).U8(1).ToArray(),
            new WireWriter().U8((byte)RoomOp.RoomFlags).Bool(false).Bool(true).ToArray(),
            props.ToArray(),
            new WireWriter().U8((byte)RoomOp.Event).U8(1).I32(2).Bytes([1, 2, 3, 4]).ToArray(),
        ];
    }

    public override bool Run(byte[] input)
    {
        // The client lives through many inputs so that messages meet state left by earlier ones;
        // replacing it every 20,000 inputs bounds what it can gather.
        if (++_count % 20_000 == 0)
        {
            _client.Dispose();
            _client = new RoomClient();
        }
        var state = States[_state++ % States.Length];
        var before = Snapshot(_client);
        var ok = _client.FeedForFuzz(state, input);
        // Only ConnectedToMaster, Joined and Leaving are held to the rule that a refused message
        // changes nothing; in the three states named here the snapshots are not compared.
        if (!ok && state is not (ClientState.Joining or ClientState.ConnectedToNameServer or ClientState.ConnectingToMaster))
        {
            var after = Snapshot(_client);
            // The first snapshot was taken before the client was handed the state to read in, so
            // its State is replaced with that state before comparing; otherwise the switch itself
            // would look like a change.
            if (after != before with { State = state }) throw new FuzzFailure($"a rejected message changed the client: {before} -> {after}");
        }
        // Runs after an accepted message in any state, and checks the room's whole property set,
        // not just what this message brought.
        if (ok && _client.CurrentRoom is { } room)
            foreach (var k in room.CustomProperties.Keys)
                if (!RoomWire.IsKey(k)) throw new FuzzFailure("an accepted room holds a key over its bound");
        return ok;
    }

    /// <summary>
    /// A record, so two snapshots compare by value, field by field. If the room object were changed
    /// in place, Room would still compare equal; the player and property counts are there to show
    /// such a change.
    /// </summary>
    private sealed record Shot(ClientState State, object? Room, int Players, int Props, int Online, object Regions, string Region);

    /// <summary>
    /// -1 stands for having no room, which keeps that apart from a room with zero players or
    /// properties.
    /// </summary>
    private static Shot Snapshot(RoomClient c) =>
        new(c.State, c.CurrentRoom, c.CurrentRoom?.PlayerCount ?? -1, c.CurrentRoom?.CustomProperties.Count ?? -1, c.PlayersOnline, c.RegionList, c.CloudRegion);

    public override void Dispose() => _client.Dispose();
}

/// <summary>The match-service client reading server messages.</summary>
public sealed class MatchClientTarget : Target
{
    private MatchClient _client = new();
    private int _count;

    public override string Name => "match-client";

    public override IReadOnlyList<byte[]> Seeds()
    {
        var a = new MatchPlayer("p-a", "Alice");
        var b = new MatchPlayer("p-b", "Bob");
        var match = new MatchInfo(3, [a, b], 0);
        // Starts each message with its op byte, so the lines below spell out only the body. The
        // MatchWire helpers append to the writer they are given, which makes the order of the
        // calls the order on the wire.
        WireWriter W(MatchOp op) => new WireWriter().U8((byte)op);
        var started = W(MatchOp.MatchStarted);
        MatchWire.WriteMatch(started, match);
        var state = W(MatchOp.PlayerState);
        MatchWire.WriteMatch(state, match);
        MatchWire.WritePlayer(state, b);
        state.U8(1);
        var list = W(MatchOp.PlayerList).U8(2);
        MatchWire.WritePlayer(list, a);
        MatchWire.WritePlayer(list, b);
        var signIn = W(MatchOp.SignInResult).Bool(true).I32(4);
        MatchWire.WritePlayer(signIn, a);
        signIn.Str("");
        var invite = W(MatchOp.InvitationReceived).I32(9);
        MatchWire.WritePlayer(invite, b);
        invite.Str("hello");
        var data = W(MatchOp.Data);
        MatchWire.WritePlayer(data, b);
        data.Bytes([1, 2, 3]);
        return [started.ToArray(), state.ToArray(), list.ToArray(), signIn.ToArray(), invite.ToArray(), data.ToArray(),
            W(MatchOp.MatchFailed).Str("no").ToArray(), W(MatchOp.SendError).Str("not in a match").ToArray()];
    }

    public override bool Run(byte[] input)
    {
        if (++_count % 20_000 == 0)
        {
            _client.Dispose();
            _client = new MatchClient();
        }
        // Taken before the input is fed; the same three values are read again afterwards and
        // compared element by element. Prompts takes part by its count.
        var before = (_client.CurrentMatch, _client.LocalPlayer, _client.Prompts.Count);
        var ok = _client.FeedForFuzz(input);
        if (!ok && (_client.CurrentMatch, _client.LocalPlayer, _client.Prompts.Count) != before)
            throw new FuzzFailure("a rejected message changed the match client");
        return ok;
    }

    public override void Dispose() => _client.Dispose();
}

/// <summary>The MS-NRBF records of the player database: the player record and the base numbers.</summary>
public sealed class NrbfTarget : Target
{
    public override string Name => "nrbf";

    public override IReadOnlyList<byte[]> Seeds()
    {
        var record = new PlayerData { coins = 1200, gemsfree = 5, battlesCup = 3 };
        var numbers = new CharBaseStatusData { charType = 2, charVariation = 1, baseHP = 100 };
        // The third seed is the player record cut to 400 bytes, so the mutator also starts from a
        // truncated stream. The slice throws if a stored record is ever shorter than that.
        return [record.ToStoredBytes(), numbers.ToStoredBytes(), record.ToStoredBytes().AsSpan(0, 400).ToArray()];
    }

    public override bool Run(byte[] input)
    {
        // Both readers get the same bytes, whichever type they were meant for, and one acceptance
        // is enough for the input to count as accepted.
        var record = PlayerData.FromStoredBytes(input, out _);
        var numbers = CharBaseStatusData.FromStoredBytes(input, out _);
        // Writes the accepted record out and reads it again. The check is that the second read
        // succeeds; field values are not compared.
        if (record != null && PlayerData.FromStoredBytes(record.ToStoredBytes(), out var e1) == null)
            throw new FuzzFailure("an accepted player record does not read back: " + e1);
        if (numbers != null && CharBaseStatusData.FromStoredBytes(numbers.ToStoredBytes(), out var e2) == null)
            throw new FuzzFailure("accepted base numbers do not read back: " + e2);
        return record != null || numbers != null;
    }
}

/// <summary>The password cipher of the database columns, on bytes and on Base64 text.</summary>
public sealed class CipherTarget : Target
{
    /// <summary>
    /// Seeds seals with this password and Run opens with it. They have to agree, or even unmutated
    /// seeds would stop reaching the code behind a successful decryption.
    /// </summary>
    private const string Password = "0123456789abcdef0123456789abcdef";

    public override string Name => "cipher";

    /// <summary>
    /// Two raw ciphertexts, of 256 bytes and of a single byte, serve the byte path; the third is
    /// Base64 text stored as ASCII for the text path.
    /// </summary>
    public override IReadOnlyList<byte[]> Seeds() =>
        [Crypto.Encrypt(new byte[256], Password), Crypto.Encrypt("x"u8, Password), Encoding.ASCII.GetBytes(Crypto.EncryptToBase64(new byte[32], Password))];

    public override bool Run(byte[] input)
    {
        var a = Crypto.TryDecrypt(input, Password, out var plain, out _);
        if (a && plain == null) throw new FuzzFailure("accepted without plain bytes");
        // Latin-1 maps each byte to the character of the same value, 0x80 to U+0080 for example,
        // so mutated bytes reach the Base64 reader without being replaced. The ASCII seed comes
        // through unchanged.
        var b = Crypto.TryDecryptBase64(Encoding.Latin1.GetString(input), Password, out _, out _);
        return a || b;
    }
}

/// <summary>JSON replies and configuration files: the tolerant reader, every getter, and the configuration's apply.</summary>
public sealed class JsonTarget : Target
{
    /// <summary>
    /// Created on the first input and then kept, so values from an accepted configuration are still
    /// there when the next input arrives.
    /// </summary>
    private WebConfig? _config;
    /// <summary>
    /// The six reply keys used in the seeds and two configuration names. Each is read through every
    /// typed getter, so getters also meet values of the wrong type, such as GetIntArray on the
    /// number in errcd.
    /// </summary>
    private static readonly string[] Keys = ["errcd", "userid", "kind", "tick", "list_lv", "list_cnt", "SHOP GUIDE URL", "AD ORDER"];

    public override string Name => "json";

    public override IReadOnlyList<byte[]> Seeds()
    {
        var seeds = new List<byte[]>
        {
            "{\"errcd\":0,\"userid\":\"12345\"}"u8.ToArray(),
            "{\"errcd\":0,\"kind\":2,\"tick\":\"638700000000000000\"}"u8.ToArray(),
            "{\"errcd\":0,\"list_lv\":[5,7],\"list_cnt\":[2,1]}"u8.ToArray(),
        };
        // Up to four real configuration files join the seeds when the folder lies beside the
        // program; without it the three replies above are enough to run.
        var folder = Path.Combine(AppContext.BaseDirectory, "Config", "adorder");
        if (Directory.Exists(folder)) seeds.AddRange(Directory.GetFiles(folder).Take(4).Select(File.ReadAllBytes));
        return seeds;
    }

    public override bool Run(byte[] input)
    {
        // Invalid UTF-8 becomes replacement characters and does not throw, so any byte input
        // reaches the parser as text.
        var text = Encoding.UTF8.GetString(input);
        var ok = JsonReply.TryParse(text, out var reply);
        if (ok)
        {
            // The results are dropped on purpose: the test is that no getter throws, whatever the
            // value's type.
            foreach (var key in Keys)
            {
                reply.GetInt(key);
                reply.GetLong(key);
                reply.GetDouble(key);
                reply.GetString(key);
                reply.GetIntArray(key);
            }
            foreach (var key in reply.Keys) reply.GetArray(key);
        }
        var config = _config ??= new Zimo.Platform.Objects.GameObject("config").AddComponent<WebConfig>();
        // Remembered before the apply, because the object is shared between inputs and may already
        // differ from its initial value.
        var url = config.shopGuideURL;
        var applied = config.ApplyConfigText(text, isJP: false);
        // The two must give the same answer for the same text, in both directions; a text accepted
        // by one and refused by the other is a failure.
        if (applied != ok) throw new FuzzFailure("the configuration and the reader disagree on a text");
        if (!applied && config.shopGuideURL != url) throw new FuzzFailure("a rejected configuration changed a value");
        return ok;
    }
}

/// <summary>The preference file: raw file bytes, and plain layouts sealed under the right key.</summary>
public sealed class PrefsTarget : Target
{
    /// <summary>
    /// Each input writes and deletes files, so the memory-backed /dev/shm is preferred where it
    /// exists. The process id keeps runs going on at the same time out of each other's folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "zimo-fuzz-prefs-" + Environment.ProcessId);
    private readonly PrefsStore _sealer;
    private int _count;

    public PrefsTarget()
    {
        Directory.CreateDirectory(_folder);
        // Seals plain layouts for Run. Stores opened later in the same folder have to use the same
        // key, which is why Clean leaves the key file alone. The store file is deleted next so
        // that the target begins without saved values.
        _sealer = new PrefsStore(_folder, clock: () => 0);
        File.Delete(Path.Combine(_folder, PrefsStore.StoreFileName));
    }

    public override string Name => "prefs";

    public override IReadOnlyList<byte[]> Seeds()
    {
        // Lets the store write a real file and takes its bytes as the first seed, so the seed
        // follows the file format when that changes.
        var store = new PrefsStore(_folder, clock: () => 0);
        store.SetString("KeyPDataWP", "0123456789abcdef0123456789abcdef");
        store.SetInt("KeyPlayCnt", 3);
        store.SetFloat("KeySEVolume", 0.5f);
        store.Save();
        var file = File.ReadAllBytes(store.StorePath);
        // the plain layout: count, then key, kind and value per entry
        var plain = new List<byte>();
        // The count 2, then two entries. KeyPlayCnt takes 4 + 10 + 1 + 4 = 19 bytes: key length,
        // key, kind and an int. KeyUserID takes 4 + 9 + 1 + 4 + 5 = 23, because kind 2 carries a
        // length and then the text. With the count that makes 46 bytes. Key lengths may be taken
        // from the string because the keys are ASCII.
        plain.AddRange(BitConverter.GetBytes(2));
        foreach (var (key, kind, value) in new[] { ("KeyPlayCnt", 0, 3), ("KeyUserID", 2, 5) })
        {
            plain.AddRange(BitConverter.GetBytes(key.Length));
            plain.AddRange(Encoding.UTF8.GetBytes(key));
            plain.Add((byte)kind);
            if (kind == 2) { plain.AddRange(BitConverter.GetBytes(5)); plain.AddRange("12345"u8.ToArray()); }
            else plain.AddRange(BitConverter.GetBytes(value));
        }
        Clean();
        // The 0 put in front of the plain layout is the marker Run looks for; it is not part of
        // the layout.
        return [file, [0, .. plain]];
    }

    public override bool Run(byte[] input)
    {
        // Removes the previous input's store and any file set aside, so that the outcome depends
        // on this input alone.
        Clean();
        // a leading 0 byte asks for the rest sealed under the right key, so the plain layout's reader is reached
        var sealedPlain = input.Length > 0 && input[0] == 0 && (++_count & 1) == 0;
        // The counter moves only for inputs that begin with 0, so the first of them is written
        // raw, the second is sealed, and so on. Sealing drops the marker byte; an input of a
        // single 0 becomes an empty layout.
        var file = sealedPlain ? _sealer.SealForFuzz(input[1..]) : input;
        var path = Path.Combine(_folder, PrefsStore.StoreFileName);
        File.WriteAllBytes(path, file);
        var store = new PrefsStore(_folder, () => new DateTime(2024, 1, 1), () => 0);
        // The constructor has already read the file; a path here means it refused it. The refused
        // bytes must then survive unchanged and no values may have been taken from them.
        if (store.SetAsidePath is { } aside)
        {
            if (store.Keys.Count != 0) throw new FuzzFailure("a rejected file left values in the store");
            if (!File.ReadAllBytes(aside).AsSpan().SequenceEqual(file)) throw new FuzzFailure("a rejected file was not kept as it was");
            return false;
        }
        // accepted: it writes and reads back the same
        var keys = store.Keys.ToList();
        // The key list above was copied before this call, because the call may add a key. A file
        // with 2 keys must read back with 3, or with 2 if fuzz-touch was already among them.
        store.SetInt("fuzz-touch", 1);
        store.Save();
        var again = new PrefsStore(_folder, clock: () => 0);
        if (again.Keys.Count != keys.Count + (keys.Contains("fuzz-touch") ? 0 : 1)) throw new FuzzFailure("an accepted file does not read back");
        return true;
    }

    private void Clean()
    {
        // Spares the key file, matched by the end of its path, and deletes the rest.
        foreach (var f in Directory.GetFiles(_folder))
            if (!f.EndsWith(PrefsStore.KeyFileName, StringComparison.Ordinal)) File.Delete(f);
    }

    public override void Dispose()
    {
        // A folder that cannot be removed is left behind; that must not end a run whose other
        // targets are still to come.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}

/// <summary>The battle packets of both transports (f64 times on the room service, f32 on the game centre): a packet
/// is taken whole or refused with its reason, never with an exception.</summary>
public sealed class BattlePacketTarget : Target
{
    private int _count;

    public override string Name => "battle-packets";

    public override IReadOnlyList<byte[]> Seeds()
    {
        // The name holds a character outside ASCII, so the seed has a string whose encoded length
        // differs from its character count.
        var pi = new PlayerInfo { playerName = "Player名", charType = 3, charVariation = 1, lvHp = 4 };
        // TimeSyncPack is seeded from double and from float arguments, to suit the two time widths
        // Run switches between; the f suffixes on the literals matter.
        return
        [
            new Zimo.Online.PlayerDecisionPack(1.5f, 77, false, pi).getBytes(),
            new Zimo.Online.TimeSyncPack(1.25, 2.5).getBytes(),
            new Zimo.Online.TimeSyncPack(1.25f, 2.5f).getBytes(),
            new Zimo.Online.LagNoticePack(0.05, 0.01f).getBytes(),
            new Zimo.Online.BattleStartTimePack(12.0).getBytes(),
            new Zimo.Online.BattleActionPack(Zimo.Online.BattleActionPack.ActionName.ActionShot, 3.0, 0.5f, 2).getBytes(),
            new Zimo.Online.BattleBallPack(3.0, 5, 1f, 2f, 3f, 9f).getBytes(),
            new Zimo.Online.BattleBallStateChangePack(1, 2, 3, 2, 4, 1).getBytes(),
            new Zimo.Online.BattleHPPack(10f, 90f, 4.0).getBytes(),
            new Zimo.Online.BattleSPPack(4f, 50f).getBytes(),
            new Zimo.Online.BattleTimeUpPack(0.5f, 3, 0.2f, 9).getBytes(),
            new Zimo.Online.BattleErrorPack(2).getBytes(),
            new Zimo.Online.BattleNetCheckPack(1).getBytes(),
            new Zimo.Online.RematchRequestPack().getBytes(),
            new Zimo.Online.TimeSyncPingTestPack(1f, 2f).getBytes(),
            new Zimo.Online.NoticePcak(15).getBytes(),
        ];
    }

    public override bool Run(byte[] input)
    {
        // The width alternates per input: the first is read as Single, the second as Double. An
        // input is tried at one width only, so a seed may be refused merely because its turn fell
        // on the other.
        var width = (++_count & 1) == 0 ? Zimo.Online.TimeWidth.Double : Zimo.Online.TimeWidth.Single;
        var pack = Zimo.Online.PackCodec.TryDecode(input, width, out var failure, out _);
        // A missing pack and a failure reason must come together. Both directions are checked:
        // refused with None, and accepted with anything else.
        if (pack == null)
        {
            if (failure == Zimo.Online.PackCodec.Failure.None) throw new FuzzFailure("refused without a reason");
            return false;
        }
        if (failure != Zimo.Online.PackCodec.Failure.None) throw new FuzzFailure("accepted with a failure reason");
        return true;
    }
}
