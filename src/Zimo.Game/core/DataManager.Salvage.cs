using Microsoft.Data.Sqlite;
using Zimo.Platform;
using Zimo.Platform.Services;

namespace Zimo.Core;

/// <summary>
/// A "pdata" that SQLite reports damaged (a garbled page, a file cut short, no database at all, or damage a store met
/// and the next start's whole-file check finds) is salvaged at start-up, before anything writes to it: the file is kept
/// as it is under a name of its own (a plain copy with its journal and -wal, since SQLite may not read it whole), every
/// row that still reads is carried into a new database built beside it, and that one takes the file's place; the player
/// is told what could not be read. A character whose row is lost but still listed in the table's index stays owned, at
/// level 0; the rest of what is lost starts afresh. When no copy can be kept, no new database written, another program
/// keeps hold of the file, or an error other than damage meets the repair, the file stays as it is and nothing is
/// stored in this run (and the player is told so).
/// </summary>
public partial class DataManager
{
    private const int SqliteCorrupt = 11, SqliteNotADatabase = 26;

    // The database was salvaged (or tried) in this run; a second report of damage is not salvaged again.
    private bool _salvaged;

    /// <summary>Test fault point: called right after the repaired database has taken the file's place.</summary>
    internal static Action? AfterReplacingDatabase;

    private string SalvageTempPath => PDataPath + ".salvage.tmp";

    /// <summary>The files beside a database that hold pages of it (a rollback journal, a write-ahead log): a copy of the
    /// database as it is takes them with it.</summary>
    private static readonly string[] KeptWith = ["-journal", "-wal"];

    private static bool IsDamage(SqliteException e) => IsDamageCode(e.SqliteErrorCode);

    private static bool IsDamageCode(int rc) => (rc & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    /// <summary>The rows of one table that read, and the keys of those that did not (null: not even which).</summary>
    private sealed record SalvagedTable(string Table, string Columns, List<object?[]> Rows, List<object?[]>? LostKeys);

    /// <summary>How long a repair waits for another program to let go of the file before it is put off.</summary>
    private const int RepairWaitMs = 3000;

    /// <summary>
    /// Keeps the damaged file, replaces it with a sound database of what still reads and tells the player; true when
    /// the sound database is in place. The steps run in this order, so that whatever a kill leaves, the next start
    /// finds the file as it was or the repaired one with its notice on disk: hold the file alone (no other program
    /// reads or writes it until it is replaced); keep the copy with its journal and -wal; read what still reads from a
    /// working copy of that copy (only damage counts as loss; a file cut short is read to its last page); build the new
    /// database; write the notice's note; replace the file (its old journal, -wal and -shm gone); tell. Any other error
    /// ends the repair with the file as it was, and the next start tries again.
    /// </summary>
    private bool SalvageDamagedDatabase(SqliteException damage)
    {
        _salvaged = true;
        SqliteConnection.ClearAllPools();
        SqliteConnection? hold;
        try
        {
            hold = HoldAlone();
        }
        catch (SqliteException e)
        {
            return PutOffRepair(damage, e);
        }
        try
        {
            if (!TryKeepPlainCopy(out var copy, out var error))
            {
                _databaseBlocked = true;
                PlayerNotices.Post("pdata-damaged " + PDataPath,
                    $"Your saved progress in {PDataPath} is damaged ({Sqlite.Brief(damage)}), and no copy of it could be kept ({error}), so it stays as it is. Progress made now will not be saved.",
                    $"セーブデータが壊れています。控えを残せなかったため、そのままにしてあります。これから先の進行状況は保存されません。\n{PDataPath}");
                return false;
            }

            List<SalvagedTable> tables;
            bool opened;
            try
            {
                tables = ReadWhatStillReads(copy, out opened);
            }
            catch (SqliteException e)
            {
                return PutOffRepair(damage, e);
            }

            var (lost, lostJa) = Losses(tables);
            var notice = !opened
                ? ($"Your saved progress in {PDataPath} is damaged and none of it could be read. It is kept as {copy}. The game starts afresh.",
                    $"セーブデータが壊れていて、読み込めませんでした。次の名前で残してあります。\n{copy}\nゲームは最初から始まります。")
                : lost.Count == 0
                    ? ($"Your saved progress in {PDataPath} was damaged, but all of it still read and goes on in a repaired database. The database as it was is kept as {copy}.",
                        $"セーブデータが壊れていましたが、すべて読み込めたので、修復したデータベースに移しました。データベースを今の状態のまま次の名前で残してあります。\n{copy}")
                    : ($"Your saved progress in {PDataPath} is damaged: {string.Join(", ", lost)} could not be read. The database as it was is kept as {copy}. What still read goes on in a repaired database; what could not be read starts afresh (a character at level 0).",
                        $"セーブデータが壊れていて、次の部分を読み込めませんでした: {string.Join("、", lostJa)}。データベースを今の状態のまま次の名前で残してあります。\n{copy}\n読み込めた部分は修復したデータベースに移し、読み込めなかった部分は最初から始まります（キャラクターはレベル0から）。");
            var temp = SalvageTempPath;
            string? note = null;
            try
            {
                WriteSalvaged(temp, tables);
                // the note is on disk before the file is replaced, so a kill from here on is told by the next start
                note = WriteUntoldNote(copy, notice.Item1, notice.Item2);
                // the journal and -wal belong to the damaged file (its copy keeps them): beside the new file they would be rolled into it
                foreach (var beside in new[] { "-journal", "-wal", "-shm" }) File.Delete(PDataPath + beside);
                File.Move(temp, PDataPath, overwrite: true);
                AfterReplacingDatabase?.Invoke();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
            {
                Debug.LogError($"no repaired {PDataPath} could be written: {e.Message}");
                DeleteQuietly(temp);
                DeleteQuietly(temp + "-journal");
                if (note is not null) DeleteQuietly(note);
                _databaseBlocked = true;
                TellKeptCopy(copy,
                    $"Your saved progress in {PDataPath} is damaged ({Sqlite.Brief(damage)}). It is kept as {copy}, but no repaired database could be written ({Sqlite.Brief(e)}), so it stays as it is. Progress made now will not be saved.",
                    $"セーブデータが壊れています。次の名前で残してありますが、修復したデータベースを書き込めなかったため、そのままにしてあります。これから先の進行状況は保存されません。\n{copy}");
                return false;
            }
            TellKeptCopy(copy, notice.Item1, notice.Item2);
            return true;
        }
        finally
        {
            hold?.Dispose();
            SqliteConnection.ClearAllPools();
        }
    }

    /// <summary>A connection holding the file alone (an exclusive lock, in WAL mode too), waiting up to
    /// <see cref="RepairWaitMs"/> for other programs to let go; null when SQLite cannot lock it because its first page
    /// does not read (no program can use it then). Throws when the file stays locked or cannot be opened.</summary>
    private SqliteConnection? HoldAlone()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = PDataPath,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            SQLitePCL.raw.sqlite3_busy_timeout(connection.Handle, 50);
            Sqlite.KeepWalOnClose(connection);
            var rc = SQLitePCL.raw.sqlite3_exec(connection.Handle, "PRAGMA locking_mode = EXCLUSIVE;");
            // asked again until the wait is over: SQLite gives up at once on some kinds of contention
            var waited = System.Diagnostics.Stopwatch.StartNew();
            if (rc == 0)
                while ((rc = SQLitePCL.raw.sqlite3_exec(connection.Handle, "BEGIN EXCLUSIVE;")) != 0
                       && Sqlite.IsLockCode(rc) && waited.ElapsedMilliseconds < RepairWaitMs)
                    Thread.Sleep(50);
            if (rc == 0) return connection;
            if (IsDamageCode(rc))
            {
                connection.Dispose();
                return null;
            }
            throw new SqliteException($"SQLite Error {rc}: {SQLitePCL.raw.sqlite3_errmsg(connection.Handle).utf8_to_string()}", rc);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Ends a repair that met an error other than damage: the file stays as it was (so does a copy kept of it),
    /// nothing is stored in this run, and the player is told the next start tries again.</summary>
    private bool PutOffRepair(SqliteException damage, SqliteException e)
    {
        Debug.LogError($"the repair of {PDataPath} is put off: {e.Message}");
        _databaseBlocked = true;
        var locked = Sqlite.IsLocked(e);
        var why = locked ? "another program is using it" : Sqlite.Brief(e);
        PlayerNotices.Post("pdata-damaged " + PDataPath,
            $"Your saved progress in {PDataPath} is damaged ({Sqlite.Brief(damage)}), and it could not be repaired now ({why}). It stays as it was, and the next start tries again. Progress made now will not be saved.",
            (locked ? "セーブデータが壊れていますが、ほかのプログラムが使用中のため、今は修復できません。" : "セーブデータが壊れていますが、今は修復できません。")
            + $"そのままにしてあり、次の起動時にもう一度修復を試みます。これから先の進行状況は保存されません。\n{PDataPath}");
        return false;
    }

    /// <summary>Copies the file byte for byte to a temp name that is then given an unused one, so the copy is whole or
    /// absent; a journal left beside it is copied with it. A whole copy that already holds the same bytes (one kept by
    /// a start cut off before its repair) is named instead.</summary>
    private bool TryKeepPlainCopy(out string copy, out string error)
    {
        if (PlainCopyKeeping() is { } existing)
        {
            (copy, error) = (existing, "");
            return true;
        }
        copy = UnusedCopyPath();
        var temp = copy + ".tmp";
        try
        {
            BeforeKeepingCopy?.Invoke(copy);
            File.Copy(PDataPath, temp, overwrite: true);
            foreach (var beside in KeptWith)
                if (File.Exists(PDataPath + beside)) File.Copy(PDataPath + beside, copy + beside, overwrite: true);
            File.Move(temp, copy);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"no copy of {PDataPath} could be kept: {e.Message}");
            DeleteQuietly(temp);
            error = Sqlite.Brief(e);
            return false;
        }
    }

    /// <summary>A copy beside the file that holds the same bytes, with the same journal and -wal when the file has them, or null.</summary>
    private string? PlainCopyKeeping()
    {
        try
        {
            foreach (var copy in FilesBeside(".damaged-*"))
                if (IsCopyFile(copy) && SameBytes(copy, PDataPath)
                    && KeptWith.All(b => !File.Exists(PDataPath + b) || SameBytes(copy + b, PDataPath + b)))
                    return copy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(e.Message);
        }
        return null;
    }

    private static bool SameBytes(string a, string b)
    {
        if (!File.Exists(a) || new FileInfo(a).Length != new FileInfo(b).Length) return false;
        using var first = File.OpenRead(a);
        using var second = File.OpenRead(b);
        var x = new byte[1 << 16];
        var y = new byte[x.Length];
        int read;
        while ((read = first.ReadAtLeast(x, x.Length, throwOnEndOfStream: false)) > 0)
            if (second.ReadAtLeast(y, read, throwOnEndOfStream: false) != read || !x.AsSpan(0, read).SequenceEqual(y.AsSpan(0, read))) return false;
        return true;
    }

    private string ReadingCopyPath => PDataPath + ".salvage-read.tmp";

    /// <summary>Each table's rows, read from a working copy of <paramref name="copy"/> (with its journal and -wal, so the
    /// copy itself is never written), whole or, past a damaged page, one by one by the keys its index (or the lock
    /// table's known numbering) still gives. A file shorter than its header says is read to its last page.
    /// <paramref name="opened"/> is false when the file is no database at all. Only damage counts as loss: any other
    /// error is thrown.</summary>
    private List<SalvagedTable> ReadWhatStillReads(string copy, out bool opened)
    {
        var reading = ReadingCopyPath;
        try
        {
            DeleteReadingCopy();
            File.Copy(copy, reading);
            foreach (var beside in KeptWith)
                if (File.Exists(copy + beside)) File.Copy(copy + beside, reading + beside);
            ReadToLastPage(reading);
            BeforeReadingDamaged?.Invoke(reading);
            return ReadTables(reading, out opened);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SqliteException($"the copy could not be read: {e.Message}", 10);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            DeleteReadingCopy();
        }
    }

    /// <summary>Test fault point: called with the working copy's path before the repair reads it.</summary>
    internal static Action<string>? BeforeReadingDamaged;

    private void DeleteReadingCopy()
    {
        foreach (var beside in new[] { "", "-journal", "-wal", "-shm" }) DeleteQuietly(ReadingCopyPath + beside);
    }

    /// <summary>A file cut short, filled out with empty pages to the count its header gives (a count past any sane
    /// length is set to the pages there are instead): SQLite refuses a file shorter than its header says, and a table
    /// whose root was on a lost page would keep the schema from loading. An empty page reads as damage, so only what
    /// was on the lost pages is lost.</summary>
    private static void ReadToLastPage(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
        var header = new byte[100];
        if (file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length) return;
        var size = header[16] << 8 | header[17];
        if (size == 1) size = 65536;
        if (size < 512 || (size & (size - 1)) != 0) return;
        var pages = (file.Length + size - 1) / size;
        var said = (long)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(28, 4));
        if (pages >= said) return;
        if ((said - pages) * size <= 64L << 20)
        {
            file.SetLength(said * size);
            return;
        }
        file.SetLength(pages * size);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(28, 4), (uint)pages);
        file.Position = 28;
        file.Write(header, 28, 4);
    }

    private static List<SalvagedTable> ReadTables(string path, out bool opened)
    {
        var tables = new List<SalvagedTable>();
        opened = false;
        SqliteConnection connection;
        HashSet<string> names;
        try
        {
            connection = Sqlite.Open(path, SqliteOpenMode.ReadWrite);
            names = Read(connection, "SELECT name FROM sqlite_master WHERE type = 'table';", Array.Empty<object?>()).Select(r => (string)r[0]!).ToHashSet(StringComparer.Ordinal);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            Debug.LogError($"{path}: {e.Message}");
            return tables;
        }
        using (connection)
        {
            opened = true;
            var lockKeys = Enumerable.Range(1, CharacterValues.charTypesForList.Length).Select(i => new object?[] { (long)i });
            foreach (var (table, columns, keyColumns, keys) in new (string, string, string, IEnumerable<object?[]>?)[]
                     {
                         ("T_PY", "i, ldata", "i", new[] { new object?[] { 0L } }),
                         ("T_CHRS", "ct, cv, ldata", "ct, cv", null),
                         ("T_LK", "i, ct, cv, v, f", "i", lockKeys),
                         ("T_GL", "k, ti, ap, af, sd", "k, ti", null),
                     })
                if (names.Contains(table)) tables.Add(ReadTable(connection, table, columns, keyColumns, keys));
        }
        return tables;
    }

    private static SalvagedTable ReadTable(SqliteConnection connection, string table, string columns, string keyColumns, IEnumerable<object?[]>? knownKeys)
    {
        var rows = new List<object?[]>();
        try
        {
            ReadInto(connection, $"SELECT {columns} FROM {table};", Array.Empty<object?>(), rows);
            return new SalvagedTable(table, columns, rows, new List<object?[]>());
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            Debug.LogError($"{table}: {e.Message}; reading it row by row");
        }
        var keyCount = keyColumns.Split(',').Length;
        List<object?[]>? keys = null;
        try
        {
            // the table's own index, when it has one, lists the keys without reading the table's pages
            keys = Read(connection, $"SELECT {keyColumns} FROM {table} INDEXED BY sqlite_autoindex_{table}_1;", Array.Empty<object?>());
        }
        catch (SqliteException e) when (IsDamage(e) || e.SqliteErrorCode == 1) { } // 1: the table has no such index
        if (knownKeys is not null) keys = (keys ?? new List<object?[]>()).Concat(knownKeys).ToList();
        if (keys is null) return new SalvagedTable(table, columns, rows, null);

        var where = string.Join(" AND ", keyColumns.Split(',').Select((c, i) => $"{c.Trim()} = :p_{i}"));
        var read = rows.Select(r => Key(r, keyCount)).ToHashSet(StringComparer.Ordinal);
        var lost = new List<object?[]>();
        foreach (var key in keys.DistinctBy(k => Key(k, keyCount)))
        {
            if (read.Contains(Key(key, keyCount))) continue;
            try
            {
                var found = Read(connection, $"SELECT {columns} FROM {table} WHERE {where};", key);
                rows.AddRange(found);
                // a known key never stored is no loss; a listed one that is gone is
                if (found.Count == 0 && knownKeys is null) lost.Add(key);
            }
            catch (SqliteException e) when (IsDamage(e))
            {
                lost.Add(key);
            }
        }
        return new SalvagedTable(table, columns, rows, lost);
    }

    private static string Key(object?[] row, int count) => string.Join("\u0001", row.Take(count).Select(v => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)));

    private static List<object?[]> Read(SqliteConnection connection, string sql, object?[] values)
    {
        var rows = new List<object?[]>();
        ReadInto(connection, sql, values, rows);
        return rows;
    }

    // Rows read before a damaged page stay in rows when the read then fails.
    private static void ReadInto(SqliteConnection connection, string sql, object?[] values, List<object?[]> rows)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        for (var i = 0; i < values.Length; i++) command.Parameters.AddWithValue($":p_{i}", values[i] ?? DBNull.Value);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var row = new object?[reader.FieldCount];
            for (var i = 0; i < row.Length; i++) row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            rows.Add(row);
        }
    }

    /// <summary>Builds the repaired database at <paramref name="path"/> in one transaction: the tables, every row that
    /// read, and a level-0 row for each listed character whose row was lost.</summary>
    private void WriteSalvaged(string path, List<SalvagedTable> tables)
    {
        DeleteQuietly(path);
        DeleteQuietly(path + "-journal");
        try
        {
            using var connection = Sqlite.Open(path, SqliteOpenMode.ReadWriteCreate);
            using var transaction = connection.BeginTransaction();
            foreach (var sql in TableStatements) Write(connection, sql, Array.Empty<object?>());
            foreach (var table in tables)
            {
                var count = table.Columns.Split(',').Length;
                var insert = $"INSERT OR IGNORE INTO {table.Table} ({table.Columns}) VALUES ({string.Join(", ", Enumerable.Range(0, count).Select(i => $":p_{i}"))});";
                foreach (var row in table.Rows) Write(connection, insert, row);
            }
            foreach (var (type, variation) in LostCharacters(tables))
                Write(connection, "INSERT OR IGNORE INTO T_CHRS (ct, cv, ldata) VALUES (:p_0, :p_1, :p_2);",
                    new object?[] { type, variation, Crypto.EncryptToBase64(GetCharacterStatus(type, variation, false).OutputBytesForSave(), PDataWP) });
            transaction.Commit();
        }
        finally
        {
            SqliteConnection.ClearAllPools();
        }
    }

    private static void Write(SqliteConnection connection, string sql, object?[] values)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        for (var i = 0; i < values.Length; i++) command.Parameters.AddWithValue($":p_{i}", values[i] ?? DBNull.Value);
        command.ExecuteNonQuery();
    }

    /// <summary>The listed characters whose rows did not read.</summary>
    private static IEnumerable<(int Type, int Variation)> LostCharacters(List<SalvagedTable> tables) =>
        tables.Where(t => t.Table == "T_CHRS" && t.LostKeys is not null)
            .SelectMany(t => t.LostKeys!)
            .Where(k => k[0] is long && k[1] is long)
            .Select(k => ((int)(long)k[0]!, (int)(long)k[1]!))
            .Where(c => CharacterValues.charTypesForList.Zip(CharacterValues.charVarisForList).Contains(c));

    /// <summary>What could not be read, as the player knows it.</summary>
    private static (List<string> English, List<string> Japanese) Losses(List<SalvagedTable> tables)
    {
        var english = new List<string>();
        var japanese = new List<string>();
        foreach (var table in tables)
        {
            if (table.LostKeys is { Count: 0 }) continue;
            switch (table.Table)
            {
                case "T_PY":
                    english.Add(StoredRow.PlayerRecord.English);
                    japanese.Add(StoredRow.PlayerRecord.Japanese);
                    break;
                case "T_CHRS" when table.LostKeys is null:
                    english.Add("the characters");
                    japanese.Add("キャラクター");
                    break;
                case "T_CHRS":
                    // a key that is no pair of numbers comes from a damaged index: the characters behind it have no name
                    var (unnamed, named) = (false, false);
                    foreach (var key in table.LostKeys)
                    {
                        if (key[0] is not long t || key[1] is not long v)
                        {
                            unnamed = true;
                            continue;
                        }
                        var row = StoredRow.Character((int)t, (int)v);
                        english.Add(row.English);
                        japanese.Add(row.Japanese);
                        named = true;
                    }
                    if (unnamed)
                    {
                        english.Add(named ? "other characters" : "the characters");
                        japanese.Add(named ? "その他のキャラクター" : "キャラクター");
                    }
                    break;
                case "T_LK":
                    // the owned ones come back met and free (the lock table's seeding)
                    english.Add("which characters you have not bought were met and freed");
                    japanese.Add("購入していないキャラクターの出会いと解放の記録");
                    break;
                default:
                    english.Add("the log of spent gems");
                    japanese.Add("ジェムの使用記録");
                    break;
            }
        }
        return (english, japanese);
    }

    private static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
