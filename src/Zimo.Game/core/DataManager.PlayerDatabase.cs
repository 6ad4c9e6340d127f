using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Zimo.Platform;
using Zimo.Platform.Services;

namespace Zimo.Core;

/// <summary>One row of the character lock table as character select receives it.</summary>
public sealed class LockTableRowData
{
    public int ct;
    public int cv;
    /// <summary>Shown flag: 0 never met, 1 met.</summary>
    public int v;
    /// <summary>Purchase lock: 1 locked, 0 free to buy.</summary>
    public int f;
}

/// <summary>
/// The player database "pdata": owned characters (T_CHRS), the player record (T_PY), the lock table
/// (T_LK) and the gem-spend log (T_GL). Every operation runs on the main thread, one statement per
/// connection (the start-up load's statements share one), catches its own failures, logs them as errors and
/// returns its failure value.
/// A row that could not be read because of a database error is never overwritten: the save that would
/// replace it first reads it again, and when that still fails the stored row is kept and the player is
/// told once (<see cref="StoredDataUnreadable"/>). Only a row that was read and found damaged is replaced, and only
/// once a copy of the database keeps it (<see cref="MayReplaceDamaged"/>).
/// </summary>
public partial class DataManager
{
    /// <summary>The text of the one-time notice that saved data could not be read.</summary>
    public const string StoredDataUnreadableText = "Your saved data could not be read, so progress made while it cannot be read is not saved, to keep your saved data as it is. Saving goes on once it can be read again.";
    /// <summary>The same notice in Japanese.</summary>
    public const string StoredDataUnreadableTextJa = "セーブデータを読み込めなかったため、セーブデータを守るために、読み込めない間の進行状況は保存されません。読み込めるようになると保存を続けます。";

    /// <summary>The live data manager; set by the start-up load.</summary>
    public static DataManager? Instance { get; set; }

    public string pdataFilename = "pdata";

    /// <summary>
    /// Password of the enciphered columns (preference "KeyPDataWP"); the start-up load sets it before
    /// the database steps run.
    /// </summary>
    public string PDataWP { get; set; } = "";

    /// <summary>The profile's writable data folder that holds "pdata"; the start-up load sets it.</summary>
    public string WritableDataFolder { get; set; } = "";

    /// <summary>The base-number reader (a scene reference); without one, statuses have no base record.</summary>
    public CharBaseStatusEditor? charBaseStatusEditor;

    /// <summary>
    /// Raised once per run, with <see cref="StoredDataUnreadableText"/>, when a save is refused because the
    /// stored row still cannot be read. The application core shows it as a message popup.
    /// </summary>
    public event Action<string>? StoredDataUnreadable;

    private bool _unreadableNoticeGiven;

    // The last read of pdata was refused by another program's lock (told as such).
    private bool _lastReadLocked;

    internal enum RowRead { Row, NoRow, Undecodable, DatabaseError }

    internal string PDataPath => Path.Combine(WritableDataFolder, pdataFilename);

    /// <summary>The database steps of the start-up load, in order; the load goes on after any failure.</summary>
    public void LoadPlayerDatabaseAtStartUp()
    {
        CreatePDataTables();
        ReplaceDamagedCharacters();
        InsertCharLockData();
        // Only a query that ran and found no row means the first character is not owned.
        if (QueryOwned(0, 0) == false) SaveCharStatus(GetCharacterStatus(0, 0, false));
        LoadPlayerData();
        playerData.SetItemDateTime();
    }

    public void CreatePDataTables()
    {
        try
        {
            if (WritableDataFolder.Length > 0) Directory.CreateDirectory(WritableDataFolder);
            if (!File.Exists(PDataPath)) CreateDatabaseFile();
            using var unit = Sqlite.Unit(PDataPath, "tables");
            foreach (var table in TableStatements) Execute(table);
            unit.Commit();
            Debug.Log("End CreatePDataTables");
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
            NoteStoreFailure(e);
        }
    }

    /// <summary>Builds a new database with its tables beside the file's name and gives it that name, so a start cut off
    /// never leaves an empty file (which a later start tells as emptied).</summary>
    private void CreateDatabaseFile()
    {
        var temp = PDataPath + ".new.tmp";
        DeleteQuietly(temp);
        DeleteQuietly(temp + "-journal");
        using (var connection = Sqlite.Open(temp, SqliteOpenMode.ReadWriteCreate))
        using (var command = connection.CreateCommand())
        {
            command.CommandText = string.Concat(TableStatements);
            command.ExecuteNonQuery();
        }
        File.Move(temp, PDataPath);
    }

    private static readonly string[] TableStatements =
    {
        "CREATE TABLE IF NOT EXISTS T_CHRS (ct INTEGER, cv INTEGER, ldata TEXT, PRIMARY KEY (ct, cv));",
        "CREATE TABLE IF NOT EXISTS T_PY (i INTEGER PRIMARY KEY, ldata TEXT);",
        "CREATE TABLE IF NOT EXISTS T_LK (i INTEGER PRIMARY KEY, ct INTEGER, cv INTEGER, v INTEGER, f INTEGER);",
        "CREATE TABLE IF NOT EXISTS T_GL (k INTEGER, ti TEXT, ap INTEGER, af INTEGER, sd INTEGER, PRIMARY KEY (k,ti));",
    };

    /// <summary>Seeds the lock table from the selection list: every row shown 0 and locked 1; rows that exist keep their
    /// flags. A row that is missing while its character is owned (rows lost with a damaged page), and the first
    /// character's, which start-up always owns, come back shown and free. The rows are stored together (one commit for
    /// the forty on a first start); a failure ends the seeding, and the next start seeds again.</summary>
    public void InsertCharLockData() => StoreTogether("lock table seeding", () =>
    {
        for (var k = 0; k < CharacterValues.charTypesForList.Length; k++)
        {
            try
            {
                Execute("INSERT OR IGNORE INTO T_LK (i, ct, cv, v, f) SELECT :p_i, :p_ct, :p_cv, known, 1 - known FROM (SELECT "
                        + "(:p_ct = 0 AND :p_cv = 0) OR EXISTS (SELECT 1 FROM T_CHRS WHERE ct = :p_ct AND cv = :p_cv) AS known);",
                    (":p_i", k + 1), (":p_ct", CharacterValues.charTypesForList[k]), (":p_cv", CharacterValues.charVarisForList[k]));
            }
            catch (Exception e)
            {
                Debug.LogError(e.Message);
                return;
            }
        }
    });

    /// <summary>True when the character has a saved row; false when it has none or the query failed.</summary>
    public bool IsOwnedCharacter(int type, int variation) => QueryOwned(type, variation) ?? false;

    /// <summary>Whether the character has a saved row, or null when the query failed.</summary>
    internal bool? QueryOwned(int type, int variation)
    {
        try
        {
            return Query("SELECT ct, cv FROM T_CHRS WHERE ct = :p_ct AND cv = :p_cv;", (":p_ct", type), (":p_cv", variation)).Count > 0;
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Stores the status's save block enciphered under its type and variation (which makes the
    /// character owned). A status built while its stored row was unreadable is saved only when a
    /// fresh read shows that row missing or damaged; one built from a damaged row (or finding one) only once a
    /// copy of the database keeps that row. True when stored.
    /// </summary>
    public bool SaveCharStatus(CharacterStatus status)
    {
        if (status.SavedRowUnread)
        {
            var again = ReadCharRow(status.CharType, status.CharVariation, status.charBaseData, out _);
            if (again is RowRead.Row or RowRead.DatabaseError)
            {
                Debug.LogError($"status {status.CharType}-{status.CharVariation} was built without its stored progress; the stored row is kept");
                NotifyUnreadable();
                CancelStores();
                return false;
            }
            status.SavedRowUnread = false;
            status.SavedRowDamaged = again == RowRead.Undecodable;
        }
        if (status.SavedRowDamaged && !MayReplaceDamaged(StoredRow.Character(status.CharType, status.CharVariation)))
        {
            // only this row stays: the rest of the running action is stored
            Debug.LogError($"status {status.CharType}-{status.CharVariation} was built without its damaged stored progress, of which no copy is kept; the stored row is kept");
            return false;
        }
        try
        {
            var ldata = Crypto.EncryptToBase64(status.OutputBytesForSave(), PDataWP);
            Execute("REPLACE INTO T_CHRS (ct, cv, ldata) VALUES (:p_ct, :p_cv, :p_ldata);",
                (":p_ct", status.CharType), (":p_cv", status.CharVariation), (":p_ldata", ldata));
            status.SavedRowDamaged = false;
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
            return false;
        }
    }

    /// <summary>The deciphered saved block of the character, or null (no row, undecodable row or database error).</summary>
    public byte[]? LoadCharStatus(int type, int variation) =>
        ReadCharRow(type, variation, LoadBaseRecord(type, variation), out var bytes) == RowRead.Row ? bytes : null;

    /// <summary>The character's stored row; <paramref name="baseData"/> gives its XP cap (none: the cap is not checked).</summary>
    internal RowRead ReadCharRow(int type, int variation, CharBaseStatusData? baseData, out byte[]? bytes)
    {
        bytes = null;
        List<object?[]> rows;
        try
        {
            rows = Query("SELECT ldata FROM T_CHRS WHERE ct = :p_ct AND cv = :p_cv;", (":p_ct", type), (":p_cv", variation));
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
            return RowRead.DatabaseError;
        }
        if (rows.Count == 0) return RowRead.NoRow;
        if (!TryReadCharRow(rows[0][0] as string, type, variation, PDataWP, out bytes, out var error, baseData))
        {
            Debug.LogError($"saved status {type}-{variation}: {error}");
            return RowRead.Undecodable;
        }
        return RowRead.Row;
    }

    /// <summary>
    /// Whether a T_CHRS text reads under <paramref name="password"/>: it deciphers and holds the status block
    /// of its own character with values play can give (<see cref="ImplausibleValues"/>; the XP cap only with
    /// <paramref name="baseData"/>). The padding check alone lets about one wrong password in 256 through, and a
    /// garbled cipher block deciphers to a block of random values.
    /// </summary>
    internal static bool TryReadCharRow(string? text, long type, long variation, string password,
        [NotNullWhen(true)] out byte[]? bytes, out string error, CharBaseStatusData? baseData = null)
    {
        if (!Crypto.TryDecryptBase64(text, password, out bytes, out error)) return false;
        if (IsReadableBlock(bytes, type, variation))
        {
            if (ImplausibleValues(bytes, baseData) is not { } implausible) return true;
            error = "deciphered to values play cannot give: " + implausible;
        }
        else
            error = bytes.Length < CharacterStatus.SaveSize
                ? $"deciphered to {bytes.Length} bytes, too short for a status"
                : "deciphered to a status of another character";
        bytes = null;
        return false;
    }

    private static bool IsReadableBlock(byte[] bytes, long type, long variation) =>
        bytes.Length >= CharacterStatus.SaveSize
        && BitConverter.ToInt32(bytes, 0) == type && BitConverter.ToInt32(bytes, 4) == variation;

    /// <summary>
    /// What in a status block play cannot give, or null: the levels, XP and offsets by the check of a received
    /// opponent (<see cref="CharacterStatus.IsPlausible"/>; without a base record the cap is unknown and not checked),
    /// the XP-cap raises within 0 and 6, and each kind's battle counts not negative, its wins, losses and errors adding
    /// up to its battles (every result adds one battle and one of the three).
    /// </summary>
    private static string? ImplausibleValues(byte[] bytes, CharBaseStatusData? baseData)
    {
        var s = new CharacterStatus(BitConverter.ToInt32(bytes, 0), BitConverter.ToInt32(bytes, 4), baseData, bytes);
        if (s.LimitBreakFlag < 0 || s.LimitBreakFlag >= CharacterStatus.limitBreakXP.Length) return $"XP-cap raises {s.LimitBreakFlag}";
        var pi = new PlayerInfo();
        s.SetPlayerInfo(pi);
        if (baseData is null) pi.maxXP = int.MaxValue;
        if (!CharacterStatus.IsPlausible(pi)) return "levels, XP or speed offsets";
        static bool Counts(int battles, int wins, int losses, int errors) =>
            battles >= 0 && wins >= 0 && losses >= 0 && errors >= 0 && (long)wins + losses + errors == battles;
        if (!Counts(s.NetBattles, s.NetWins, s.NetLosses, s.NetErrors)) return "online battle counts";
        if (!Counts(s.CupBattles, s.CupWins, s.CupLosses, s.CupErrors)) return "cup battle counts";
        return null;
    }

    /// <summary>The character's base record, or null (no reader, or none that reads).</summary>
    private CharBaseStatusData? LoadBaseRecord(int type, int variation)
    {
        if (charBaseStatusEditor is null) return null;
        charBaseStatusEditor.charType = type;
        charBaseStatusEditor.charVariation = variation;
        return charBaseStatusEditor.LoadData();
    }

    /// <summary>A new status of the character from its base record and, with the flag, its saved progress (level 0 when there is none).</summary>
    public CharacterStatus GetCharacterStatus(int type, int variation, bool withSavedProgress)
    {
        var baseData = LoadBaseRecord(type, variation);
        byte[]? bytes = null;
        var read = RowRead.NoRow;
        if (withSavedProgress)
        {
            read = ReadCharRow(type, variation, baseData, out bytes);
            if (read != RowRead.Row) bytes = null;
        }
        return new CharacterStatus(type, variation, baseData, bytes)
        {
            SavedRowUnread = read == RowRead.DatabaseError,
            SavedRowDamaged = read == RowRead.Undecodable,
        };
    }

    /// <summary>Marks the character as met (shown flag 1).</summary>
    public void UnlockCharView(int type, int variation) =>
        TryExecute("UPDATE T_LK SET v = 1 WHERE ct = :p_ct AND cv = :p_cv;", (":p_ct", type), (":p_cv", variation));

    /// <summary>Frees the character for purchase (lock 0).</summary>
    public void UnlockCharLock(int type, int variation) =>
        TryExecute("UPDATE T_LK SET f = 0 WHERE ct = :p_ct AND cv = :p_cv;", (":p_ct", type), (":p_cv", variation));

    /// <summary>The lock table in selection-list order, or null after a failure.</summary>
    public List<LockTableRowData>? GetCharacterList()
    {
        try
        {
            return Query("SELECT ct, cv, v, f FROM T_LK ORDER BY i ASC").Select(r => new LockTableRowData
            {
                ct = Convert.ToInt32(r[0], CultureInfo.InvariantCulture),
                cv = Convert.ToInt32(r[1], CultureInfo.InvariantCulture),
                v = Convert.ToInt32(r[2], CultureInfo.InvariantCulture),
                f = Convert.ToInt32(r[3], CultureInfo.InvariantCulture),
            }).ToList();
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
            return null;
        }
    }

    /// <summary>The owned characters as texts "type-variation" (for look-ups), or null after a failure.</summary>
    public HashSet<string>? GetHashSetOwnedCharacters()
    {
        try
        {
            return Query("SELECT ct, cv FROM T_CHRS;")
                .Select(r => string.Format(CultureInfo.InvariantCulture, "{0}-{1}", r[0], r[1]))
                .ToHashSet(StringComparer.Ordinal);
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Stores one thing the player did whole or not at all: every statement <paramref name="store"/> runs on "pdata" is
    /// one transaction, committed when it returns, so a game killed part-way restarts with the state before it or the
    /// whole state after it. Reports to the game server made inside (<see cref="AfterStored"/>) go out after the commit
    /// and only when it stored. A failed statement, a save refused to keep an unreadable row, or <see cref="CancelStores"/>
    /// stores none of it. Inside another action it is part of that one. Returns whether it was stored (inside another
    /// action: whether nothing failed yet). An exception from <paramref name="store"/> stores nothing and goes on to the
    /// caller.
    /// </summary>
    public bool StoreTogether(string action, Action store)
    {
        using var unit = Sqlite.Unit(PDataPath, action);
        store();
        if (unit.IsJoined) return Sqlite.RunningUnit is not { IsDoomed: true };
        try
        {
            return unit.Commit();
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
            NoteStoreFailure(e);
            return false;
        }
    }

    /// <summary>Takes back what the running action has stored (nothing of it is kept); outside an action, nothing.</summary>
    public void CancelStores() => Sqlite.RunningUnit?.Cancel();

    /// <summary>Runs <paramref name="report"/> now, or after the running action has stored, and never when it stores nothing.</summary>
    internal static void AfterStored(Action report)
    {
        if (Sqlite.RunningUnit is { } unit) unit.AfterCommit(report);
        else report();
    }

    private void NotifyUnreadable()
    {
        // a database kept unchanged for the run was told already, with what that means for progress, and so was a
        // read refused by another program's lock (the row is not unreadable)
        if (_unreadableNoticeGiven || _databaseBlocked || _lastReadLocked) return;
        _unreadableNoticeGiven = true;
        StoredDataUnreadable?.Invoke(StoredDataUnreadableText);
    }

    private void TryExecute(string sql, params (string Name, object? Value)[] parameters)
    {
        try
        {
            Execute(sql, parameters);
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
        }
    }

    private int Execute(string sql, params (string Name, object? Value)[] parameters)
    {
        if (_databaseBlocked) throw BlockedError();
        try
        {
            return Sqlite.Execute(PDataPath, SqliteOpenMode.ReadWriteCreate, sql, parameters);
        }
        catch (SqliteException e)
        {
            NoteStoreFailure(e);
            throw;
        }
    }

    private List<object?[]> Query(string sql, params (string Name, object? Value)[] parameters)
    {
        if (_databaseBlocked) throw BlockedError();
        try
        {
            var rows = Sqlite.Query(PDataPath, SqliteOpenMode.ReadWriteCreate, sql, parameters);
            _lastReadLocked = false;
            return rows;
        }
        catch (Exception e)
        {
            _lastReadLocked = Sqlite.IsLocked(e);
            if (_lastReadLocked) NoteStoreFailure(e);
            throw;
        }
    }

    private IOException BlockedError() => new($"{PDataPath} is kept unchanged in this run");
}
