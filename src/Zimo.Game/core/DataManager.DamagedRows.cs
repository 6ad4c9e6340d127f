using Microsoft.Data.Sqlite;
using Zimo.Platform;
using Zimo.Platform.Services;

namespace Zimo.Core;

/// <summary>One enciphered row of "pdata": the player record (T_PY) or a character's status (T_CHRS).</summary>
internal readonly record struct StoredRow(bool IsPlayerRecord, int Type, int Variation)
{
    public static readonly StoredRow PlayerRecord = new(true, 0, 0);

    public static StoredRow Character(int type, int variation) => new(false, type, variation);

    /// <summary>The row as the player knows it: "the player record", or the character's name.</summary>
    public string English => IsPlayerRecord ? "the player record" : CharacterName;

    public string Japanese => IsPlayerRecord ? "プレイヤーの記録" : CharacterName;

    private string CharacterName => CharacterValues.GetCharacterTypeName(Type) is { Length: > 0 } type
        ? $"{type} {CharacterValues.GetCharVariationName(Type, Variation)}".TrimEnd()
        : $"character {Type}-{Variation}";
}

/// <summary>
/// Rows that are stored but do not read under the password (a flipped bit, a torn write) are damaged. None is replaced
/// before a copy of the whole database as it was is kept beside it (pdata.damaged-(time), a new name each time, never
/// written again) and the player told once what was damaged and where the copy is; then the record starts afresh and
/// a damaged character starts at level 0. When no copy can be made, the damaged rows stay and nothing that would
/// replace them is stored in this run. The start-up check finds them all at once; a row found damaged later (its
/// database could not be read at start-up) gets a copy of its own before its first replacement.
/// </summary>
public partial class DataManager
{
    /// <summary>Test fault point: called with the copy's path before a copy of the database is made; what it throws
    /// fails the copy.</summary>
    internal static Action<string>? BeforeKeepingCopy;

    // Rows found damaged in this run: the copy that keeps each, or null when none could be kept (the row stays).
    private readonly Dictionary<StoredRow, string?> _damagedRows = new();

    /// <summary>Whether a damaged row may be replaced: a copy keeps it, made now when the row is new to this run.</summary>
    internal bool MayReplaceDamaged(StoredRow row) =>
        _damagedRows.TryGetValue(row, out var copy) ? copy is not null : KeepDamagedRows(new[] { row });

    /// <summary>Keeps a copy of the database for <paramref name="rows"/> and tells the player; false when no copy
    /// could be made (the rows stay, and the player is told that too).</summary>
    private bool KeepDamagedRows(IReadOnlyList<StoredRow> rows)
    {
        var what = string.Join(", ", rows.Select(r => r.English));
        var whatJa = string.Join("、", rows.Select(r => r.Japanese));
        var record = rows.Any(r => r.IsPlayerRecord);
        var characters = rows.Count(r => !r.IsPlayerRecord);
        if (!TryKeepCopy(out var copy, out var error))
        {
            foreach (var row in rows) _damagedRows[row] = null;
            PlayerNotices.Post("pdata-damaged " + what,
                $"Part of your saved progress is damaged and cannot be read: {what}. No copy of it could be kept ({error}), so it stays as it is stored, and progress made now is not saved for it in this run.",
                $"セーブデータの一部が壊れていて読み込めません: {whatJa}。控えを残せなかったため、そのままにしてあります。今回のプレイ中、この進行状況は保存されません。\n{PDataPath}");
            return false;
        }
        foreach (var row in rows) _damagedRows[row] = copy;
        var afresh = (record, characters) switch
        {
            (true, 0) => ("The player record starts afresh.", "プレイヤーの記録は最初から始まります。"),
            (true, _) => ($"The player record starts afresh, and {(characters == 1 ? "that character starts" : "those characters start")} again from level 0.",
                "プレイヤーの記録は最初から、キャラクターはレベル0から始まります。"),
            _ => ($"{(characters == 1 ? "That character starts" : "Those characters start")} again from level 0.", "キャラクターはレベル0から始まります。"),
        };
        PlayerNotices.Post("pdata-damaged " + copy,
            $"Part of your saved progress is damaged and cannot be read: {what}. The database as it was is kept as {copy}. {afresh.Item1}",
            $"セーブデータの一部が壊れていて読み込めません: {whatJa}。データベースを今の状態のまま次の名前で残してあります。\n{copy}\n{afresh.Item2}");
        return true;
    }

    /// <summary>
    /// Copies the database through SQLite's online backup into a temp file that is then given an unused name, so a
    /// copy is whole or absent. Opening the source rolls a left-over journal back first, so the copy is the database as
    /// its last commit left it.
    /// </summary>
    private bool TryKeepCopy(out string copy, out string error)
    {
        copy = UnusedCopyPath();
        var temp = copy + ".tmp";
        try
        {
            BeforeKeepingCopy?.Invoke(copy);
            File.Delete(temp); // the left-over of a copy cut off
            using (var source = Sqlite.Open(PDataPath, SqliteOpenMode.ReadWrite))
            using (var target = Sqlite.Open(temp, SqliteOpenMode.ReadWriteCreate))
                source.BackupDatabase(target);
            File.Move(temp, copy);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            Debug.LogError($"no copy of {PDataPath} could be kept: {e.Message}");
            try { File.Delete(temp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            error = e.Message;
            return false;
        }
    }
}
