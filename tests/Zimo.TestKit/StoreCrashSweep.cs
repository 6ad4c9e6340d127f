using System.Globalization;
using System.Reflection;
using System.Text;
using Zimo.Core;

namespace Zimo.TestKit;

/// <summary>
/// What a game killed at each moment of a player action leaves on disk. While it lives, the store's fault point copies
/// "pdata" (with its journal) right after every statement that writes to it and after every commit: a copy is the file
/// as a SIGKILL at that instant leaves it. <see cref="AssertEveryKillLeavesAWholeState"/> then opens each copy as a
/// restarted game does (a left-over journal is rolled back) and requires the state before the action or the whole state
/// after it.
/// </summary>
public sealed class StoreCrashSweep : IDisposable
{
    private readonly DataManager _data;
    private readonly string _folder = Directory.CreateTempSubdirectory("zimo-kill-").FullName;
    private readonly string _before;
    private readonly List<(string Folder, string? Action)> _copies = new();

    public StoreCrashSweep(DataManager data)
    {
        _data = data;
        _before = Copy("before");
        Sqlite.AfterWrite += OnWrite;
    }

    /// <summary>The copies taken so far, with the action each write belonged to (null: a lone statement).</summary>
    public IReadOnlyList<(string Folder, string? Action)> Copies => _copies;

    private void OnWrite(string path, string? action)
    {
        if (path != _data.PDataPath) return;
        _copies.Add((Copy(_copies.Count.ToString(CultureInfo.InvariantCulture)), action));
    }

    private string Copy(string name)
    {
        var target = Path.Combine(_folder, name);
        Directory.CreateDirectory(target);
        var source = _data.PDataPath;
        foreach (var suffix in new[] { "", "-journal", "-wal", "-shm" })
            if (File.Exists(source + suffix)) File.Copy(source + suffix, Path.Combine(target, "pdata" + suffix));
        return target;
    }

    /// <summary>Every copy reads as the state before the action or as the state after it, and the action changed
    /// something; returns the states as text (before, after) for further checks.</summary>
    public (string Before, string After) AssertEveryKillLeavesAWholeState()
    {
        Sqlite.AfterWrite -= OnWrite;
        var before = StateOf(_before, _data.PDataWP);
        var after = StateOf(Copy("after"), _data.PDataWP);
        Assert.NotEqual(before, after);
        Assert.NotEmpty(_copies);
        for (var i = 0; i < _copies.Count; i++)
        {
            var state = StateOf(_copies[i].Folder, _data.PDataWP);
            if (state != before && state != after)
                Assert.Fail($"a kill after write {i + 1} of {_copies.Count} ({_copies[i].Action ?? "a lone statement"}) leaves a mix.\n" +
                            $"before:\n{before}\nafter:\n{after}\nleft:\n{state}");
        }
        return (before, after);
    }

    /// <summary>What a kill now would leave of <paramref name="data"/>'s store, as <see cref="StateOf"/> reads it.</summary>
    public static string StoredState(DataManager data)
    {
        using var sweep = new StoreCrashSweep(data);
        return StateOf(sweep._before, data.PDataWP);
    }

    /// <summary>The stored state of the "pdata" in <paramref name="folder"/> as text: the owned characters' deciphered
    /// blocks, the player record's members, the lock table and the gem-spend log.</summary>
    public static string StateOf(string folder, string password)
    {
        var path = Path.Combine(folder, "pdata");
        var text = new StringBuilder();
        foreach (var row in Fixtures.Rows(path, "SELECT ct, cv, ldata FROM T_CHRS ORDER BY ct, cv"))
        {
            var (type, variation) = ((long)row[0]!, (long)row[1]!);
            text.Append(CultureInfo.InvariantCulture, $"char {type}-{variation}: ");
            text.AppendLine(DataManager.TryReadCharRow(row[2] as string, type, variation, password, out var bytes, out var error)
                ? Convert.ToHexString(bytes.AsSpan(0, CharacterStatus.SaveSize)) : "unreadable " + error);
        }
        foreach (var row in Fixtures.Rows(path, "SELECT i, ldata FROM T_PY ORDER BY i"))
            text.AppendLine(DataManager.TryReadPlayerRow(row[1] as string, password, out var record, out var error)
                ? "record " + Describe(record) : "record unreadable " + error);
        foreach (var row in Fixtures.Rows(path, "SELECT i, ct, cv, v, f FROM T_LK ORDER BY i"))
            text.AppendLine(string.Join(' ', row.Select(v => Convert.ToString(v, CultureInfo.InvariantCulture))).Insert(0, "lock "));
        foreach (var row in Fixtures.Rows(path, "SELECT k, ti, ap, af, sd FROM T_GL ORDER BY k, ti"))
            text.AppendLine(string.Join(' ', row.Select(v => Convert.ToString(v, CultureInfo.InvariantCulture))).Insert(0, "gem log "));
        return text.ToString();
    }

    private static string Describe(PlayerData record)
    {
        var parts = new List<string>();
        foreach (var field in typeof(PlayerData).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var value = field.GetValue(record);
            parts.Add(field.Name + "=" + (value is System.Collections.IEnumerable list and not string
                ? "[" + string.Join(",", list.Cast<object>()) + "]"
                : Convert.ToString(value, CultureInfo.InvariantCulture)));
        }
        return string.Join(' ', parts);
    }

    public void Dispose()
    {
        Sqlite.AfterWrite -= OnWrite;
        Directory.Delete(_folder, recursive: true);
    }
}
