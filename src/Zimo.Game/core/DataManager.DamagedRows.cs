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
/// Rows that are stored but do not read under the password (a flipped bit, a torn write), or that hold values play
/// cannot give, are damaged. None is replaced before a copy of the whole database as it was is kept beside it
/// (pdata.damaged-(time), a new name each time, never written again) and the player told once what was damaged and
/// where the copy is; then, in the same start, the record starts afresh and a damaged character starts at level 0, so
/// the next start reads them. A start that finds the same damaged rows again (one cut off before their replacement)
/// names the copy that already keeps them instead of making another. When no copy can be made, the damaged rows stay
/// and nothing replaces them in this run, while the rest of each action is stored. The start-up check finds them all
/// at once; a row found damaged later (its database could not be read at start-up) gets a copy of its own before its
/// first replacement.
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
    /// could be made (the rows stay, and the player is told that too). With the rows' stored
    /// <paramref name="texts"/>, a copy that already holds each of them so is named instead of a new one.</summary>
    private bool KeepDamagedRows(IReadOnlyList<StoredRow> rows, IReadOnlyList<string?>? texts = null)
    {
        var what = string.Join(", ", rows.Select(r => r.English));
        var whatJa = string.Join("、", rows.Select(r => r.Japanese));
        var record = rows.Any(r => r.IsPlayerRecord);
        var characters = rows.Count(r => !r.IsPlayerRecord);
        var kept = texts is null ? null : CopyKeeping(rows, texts);
        string? error = null;
        if (kept is null && !TryKeepCopy(out kept, out error, out var diskFull))
        {
            foreach (var row in rows) _damagedRows[row] = null;
            var (lost, lostJa) = (record, characters) switch
            {
                (true, 0) => ("what changes in the player record in this run (coins, gems, cup results) is not saved, nor what is paid for with them",
                    "今回のプレイ中、プレイヤーの記録の変化（コイン、ジェム、カップの結果）と、それで支払ったものは保存されません"),
                (true, _) => ($"neither what changes in the player record in this run (coins, gems, cup results), nor what is paid for with them, nor {(characters == 1 ? "that character's" : "those characters'")} progress is saved",
                    "今回のプレイ中、プレイヤーの記録の変化（コイン、ジェム、カップの結果）と、それで支払ったもの、このキャラクターの進行状況は保存されません"),
                _ => ($"{(characters == 1 ? "that character's" : "those characters'")} progress in this run is not saved",
                    "今回のプレイ中、このキャラクターの進行状況は保存されません"),
            };
            // the rest is said to be saved only while stores are not failing too
            var (rest, restJa) = (diskFull, record, characters) switch
            {
                (true, _, _) => (", and while the disk is full nothing else is saved either", "。ディスクがいっぱいの間は、ほかの進行状況も保存されません。"),
                (_, true, 0) => (", while your characters' progress is saved", "が、キャラクターの進行状況は保存されます。"),
                (_, true, _) => (", while the other characters' progress is saved", "が、ほかのキャラクターの進行状況は保存されます。"),
                _ => (", while the rest of your progress (coins, cup results, the player record) is saved", "が、コインやカップの結果など、ほかの進行状況は保存されます。"),
            };
            (lost, lostJa) = (lost + rest, lostJa + restJa);
            PlayerNotices.Post("pdata-damaged " + what,
                $"Part of your saved progress is damaged and cannot be read: {what}. No copy of it could be kept ({error}), so it stays as it is stored: {lost}.",
                $"セーブデータの一部が壊れていて読み込めません: {whatJa}。控えを残せなかったため、そのままにしてあります。{lostJa}\n{PDataPath}");
            return false;
        }
        var copy = kept!;
        foreach (var row in rows) _damagedRows[row] = copy;
        var afresh = (record, characters) switch
        {
            (true, 0) => ("The player record starts afresh.", "プレイヤーの記録は最初から始まります。"),
            (true, _) => ($"The player record starts afresh, and {(characters == 1 ? "that character starts" : "those characters start")} again from level 0.",
                "プレイヤーの記録は最初から、キャラクターはレベル0から始まります。"),
            _ => ($"{(characters == 1 ? "That character starts" : "Those characters start")} again from level 0.", "キャラクターはレベル0から始まります。"),
        };
        TellKeptCopy(copy,
            $"Part of your saved progress is damaged and cannot be read: {what}. The database as it was is kept as {copy}. {afresh.Item1}",
            $"セーブデータの一部が壊れていて読み込めません: {whatJa}。データベースを今の状態のまま次の名前で残してあります。\n{copy}\n{afresh.Item2}");
        return true;
    }

    /// <summary>A whole copy beside the database (one with no journal left beside it) whose rows <paramref name="rows"/>
    /// hold the same stored texts as now, or null. The texts are enciphered under a fresh salt each, so no other
    /// damage gives the same ones.</summary>
    private string? CopyKeeping(IReadOnlyList<StoredRow> rows, IReadOnlyList<string?> texts)
    {
        if (texts.Any(t => t is null)) return null;
        foreach (var copy in FilesBeside(".damaged-*"))
        {
            if (!IsCopyFile(copy) || File.Exists(copy + "-journal") || File.Exists(copy + "-wal")) continue;
            try
            {
                using (Sqlite.Batch(copy, SqliteOpenMode.ReadOnly))
                    if (rows.Select((row, i) => StoredText(copy, row) == texts[i]).All(same => same)) return copy;
            }
            catch (SqliteException e)
            {
                Debug.LogError($"{copy}: {e.Message}");
            }
        }
        return null;
    }

    private static string? StoredText(string database, StoredRow row)
    {
        var found = row.IsPlayerRecord
            ? Sqlite.Query(database, SqliteOpenMode.ReadOnly, "SELECT ldata FROM T_PY WHERE i = 0;")
            : Sqlite.Query(database, SqliteOpenMode.ReadOnly, "SELECT ldata FROM T_CHRS WHERE ct = :p_ct AND cv = :p_cv;",
                (":p_ct", row.Type), (":p_cv", row.Variation));
        return found.Count == 1 ? found[0][0] as string : null;
    }

    private const string UntoldSuffix = ".untold";

    /// <summary>The files beside the database whose names are its own followed by <paramref name="pattern"/>, by name;
    /// none when the folder cannot be listed (said in the log).</summary>
    private string[] FilesBeside(string pattern)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(PDataPath))!;
            return Directory.Exists(folder) ? Directory.GetFiles(folder, pdataFilename + pattern).Order(StringComparer.Ordinal).ToArray() : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(e.Message);
            return [];
        }
    }

    /// <summary>A copy's own file among those beside it (not a temp, journal, -wal, -shm or note).</summary>
    private static bool IsCopyFile(string path) =>
        !path.EndsWith(".tmp", StringComparison.Ordinal) && !path.EndsWith("-journal", StringComparison.Ordinal)
        && !path.EndsWith("-wal", StringComparison.Ordinal) && !path.EndsWith("-shm", StringComparison.Ordinal)
        && !path.EndsWith(UntoldSuffix, StringComparison.Ordinal);

    // The notices told in this run of each copy, in English: a copy may be told of twice (a repair, then a damaged row
    // it carried over), each notice under a key and a note of its own; the same notice is told once.
    private readonly Dictionary<string, List<string>> _toldOfCopies = new(StringComparer.Ordinal);

    /// <summary>Tells the player of a copy kept for damage. Until the notice has reached the player (in the window,
    /// until its popup is up) a note beside the copy keeps its wording, so a start cut off before then, whose damage
    /// is already replaced, is told again by the next (<see cref="RetellUntoldCopies"/>). A notice already told in this
    /// run (retold from its note) is not told again.</summary>
    private void TellKeptCopy(string copy, string english, string japanese)
    {
        if (_toldOfCopies.TryGetValue(copy, out var told) && told.Contains(english)) return;
        var note = WriteUntoldNote(copy, english, japanese);
        PostOfCopy(copy, note, english, japanese);
    }

    /// <summary>Writes the note that keeps a notice of <paramref name="copy"/> until it is told, under the copy's next
    /// unused note name (pdata.damaged-(time).untold, then .2.untold, ...); returns its path. A note that cannot be
    /// written is said in the log.</summary>
    private string WriteUntoldNote(string copy, string english, string japanese)
    {
        if (_untoldNotes.TryGetValue((copy, english), out var written)) return written;
        var n = (_toldOfCopies.GetValueOrDefault(copy)?.Count ?? 0) + 1;
        string NoteFor(int i) => copy + (i == 1 ? "" : $".{i}") + UntoldSuffix;
        while (File.Exists(NoteFor(n))) n++;
        var note = NoteFor(n);
        try
        {
            File.WriteAllText(note + ".tmp", english + "\n" + japanese);
            File.Move(note + ".tmp", note, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{note}: {e.Message}");
            DeleteQuietly(note + ".tmp");
        }
        _untoldNotes[(copy, english)] = note;
        return note;
    }

    // Notes written in this run whose notice is not yet posted.
    private readonly Dictionary<(string Copy, string English), string> _untoldNotes = new();

    private void PostOfCopy(string copy, string note, string english, string japanese)
    {
        _untoldNotes.Remove((copy, english));
        if (!_toldOfCopies.TryGetValue(copy, out var told)) _toldOfCopies[copy] = told = new List<string>();
        told.Add(english);
        var key = "pdata-damaged " + copy + (told.Count == 1 ? "" : $" {told.Count}");
        PlayerNotices.Post(key, english, japanese, () => DeleteQuietly(note));
    }

    /// <summary>Tells again each copy whose notice had not reached the player when its start was cut off; a note whose
    /// copy is gone is removed.</summary>
    private void RetellUntoldCopies()
    {
        try
        {
            foreach (var note in FilesBeside(".damaged-*" + UntoldSuffix))
            {
                var copy = note[..^UntoldSuffix.Length];
                if (System.Text.RegularExpressions.Regex.Match(copy, @"\.\d+$") is { Success: true } number && File.Exists(copy[..^number.Length]))
                    copy = copy[..^number.Length];
                var text = File.Exists(copy) ? File.ReadAllText(note) : "";
                var cut = text.IndexOf('\n');
                if (cut < 0) DeleteQuietly(note);
                else if (!(_toldOfCopies.TryGetValue(copy, out var told) && told.Contains(text[..cut]))) PostOfCopy(copy, note, text[..cut], text[(cut + 1)..]);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(e.Message);
        }
    }

    /// <summary>Removes what copies and repairs cut off left, of any time: pdata.damaged-(time).tmp and its journal, a
    /// copy's journal or -wal without its copy, a -shm, and the repair's temps with theirs.</summary>
    private void RemoveCopyLeftOvers()
    {
        try
        {
            foreach (var file in FilesBeside(".damaged-*"))
                if (file.EndsWith(".tmp", StringComparison.Ordinal) || file.EndsWith(".tmp-journal", StringComparison.Ordinal)
                    || file.EndsWith("-shm", StringComparison.Ordinal)
                    || (file.EndsWith("-journal", StringComparison.Ordinal) && !File.Exists(file[..^"-journal".Length]))
                    || (file.EndsWith("-wal", StringComparison.Ordinal) && !File.Exists(file[..^"-wal".Length])))
                    File.Delete(file);
            DeleteQuietly(SalvageTempPath);
            DeleteQuietly(SalvageTempPath + "-journal");
            DeleteReadingCopy();
            DeleteQuietly(PDataPath + ".new.tmp");
            DeleteQuietly(PDataPath + ".new.tmp-journal");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(e.Message);
        }
    }

    /// <summary>Stores the characters whose damaged rows a copy keeps afresh at level 0, as one action, so the next start
    /// reads them (the record is replaced by its load).</summary>
    private void ReplaceDamagedCharacters()
    {
        // most starts find nothing damaged: they skip the query, whose code over this struct is compiled at run time
        if (_damagedRows.Count == 0) return;
        var rows = _damagedRows.Where(d => d is { Value: not null, Key.IsPlayerRecord: false }).Select(d => d.Key).ToList();
        if (rows.Count == 0) return;
        StoreTogether("damaged characters afresh", () =>
        {
            foreach (var row in rows)
            {
                var status = GetCharacterStatus(row.Type, row.Variation, false);
                status.SavedRowDamaged = true;
                SaveCharStatus(status);
            }
        });
    }

    /// <summary>Whether <paramref name="e"/> says the disk is full (SQLite's code, or the system's ENOSPC or disk-full errors).</summary>
    private static bool IsDiskFull(Exception e) => e switch
    {
        SqliteException s => (s.SqliteErrorCode & 0xFF) == SqliteFull,
        IOException io => io.HResult == 28 || (io.HResult & 0xFFFF) is 0x27 or 0x70,
        _ => false,
    };

    /// <summary>
    /// Copies the database through SQLite's online backup into a temp file that is then given an unused name, so a
    /// copy is whole or absent. Opening the source rolls a left-over journal back first, so the copy is the database as
    /// its last commit left it.
    /// </summary>
    private bool TryKeepCopy(out string copy, out string error, out bool diskFull)
    {
        diskFull = false;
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
            SqliteConnection.ClearAllPools();
            DeleteQuietly(temp);
            DeleteQuietly(temp + "-journal");
            error = Sqlite.Brief(e);
            diskFull = IsDiskFull(e);
            return false;
        }
    }
}
