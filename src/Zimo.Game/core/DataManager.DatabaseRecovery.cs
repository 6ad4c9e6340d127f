using System.Globalization;
using Microsoft.Data.Sqlite;
using Zimo.Platform;
using Zimo.Platform.Services;

namespace Zimo.Core;

/// <summary>
/// The start-up check of "pdata", before any statement writes to it: every enciphered row is read under
/// <see cref="PDataWP"/>. When rows are stored and none reads, the password is not the one they were written with
/// (the settings that hold it were lost, or the file is damaged or another install's): rather than let the start-up
/// replace them, the whole file is set aside, the player is told once what a restore needs, and a fresh start goes on.
/// When some rows read and others do not, those rows are damaged: a copy of the database is kept before anything
/// replaces them (<see cref="MayReplaceDamaged"/>).
/// </summary>
public partial class DataManager
{
    /// <summary>Where the database was moved by this start-up, or null when it stayed.</summary>
    public string? SetAsideDatabasePath { get; private set; }

    // The password was made by this start-up: the preferences held none.
    private bool _passwordMadeAnew;

    // The player record as the start-up check read it, for the load that follows (nothing writes T_PY in between).
    private PlayerData? _recordReadAtStartUp;

    /// <summary>
    /// Reads every row of T_PY and T_CHRS under <see cref="PDataWP"/>: a row reads when it deciphers and decodes as
    /// what it stores, since a wrong password passes the padding check of about one row in 256. No row reading sets
    /// the file aside; some rows not reading keeps a copy of the database for them. A database that cannot be read now
    /// (locked, say) is left alone: the row rules keep its rows. One SQLite reports damaged is salvaged
    /// (<see cref="SalvageDamagedDatabase"/>) and its rows are checked in the database that replaced it.
    /// </summary>
    internal void CheckStoredRows()
    {
        RemoveCopyLeftOvers();
        RetellUntoldCopies();
        if (!File.Exists(PDataPath)) return;
        if (IsEmptyFile(PDataPath))
        {
            // no start leaves an empty file: it was emptied, and what the settings' password opened is gone
            if (!_passwordMadeAnew)
                PlayerNotices.Post("pdata-empty " + PDataPath,
                    $"Your saved progress in {PDataPath} is empty (the file holds no bytes), so none of it could be read. The game starts afresh.",
                    $"セーブデータが空になっていて（0バイト）、読み込めませんでした。ゲームは最初から始まります。\n{PDataPath}");
            return;
        }
        var checkWhole = File.Exists(DamageFoundPath);
        var rows = new List<(StoredRow Row, string? Text)>();
        try
        {
            // one connection for the reads, closed before the file may be moved or copied below
            using (Sqlite.Batch(PDataPath, SqliteOpenMode.ReadWriteCreate))
            {
                if (HasTable("T_PY"))
                    foreach (var row in Query("SELECT ldata FROM T_PY WHERE i = 0;"))
                        rows.Add((StoredRow.PlayerRecord, row[0] as string));
                if (HasTable("T_CHRS"))
                    foreach (var row in Query("SELECT ct, cv, ldata FROM T_CHRS ORDER BY ct, cv;"))
                        if (row[0] is long type and >= int.MinValue and <= int.MaxValue && row[1] is long variation and >= int.MinValue and <= int.MaxValue)
                            rows.Add((StoredRow.Character((int)type, (int)variation), row[2] as string));
                // read through, so a damaged page of these is found now too
                if (HasTable("T_LK")) Query("SELECT i, ct, cv, v, f FROM T_LK;");
                if (HasTable("T_GL")) Query("SELECT k, ti, ap, af, sd FROM T_GL;");
                // and the keys' indexes, which a plain scan of a table does not read but every later write updates
                foreach (var (table, index, keys) in new[] { ("T_CHRS", "sqlite_autoindex_T_CHRS_1", "ct, cv"), ("T_GL", "sqlite_autoindex_T_GL_1", "k, ti") })
                    if (Has("index", index))
                        Query($"SELECT {keys} FROM {table} INDEXED BY {index};");
                // a store met damage that reads do not find (free space in a page, say): the whole file is checked
                if (checkWhole && Query("PRAGMA integrity_check;") is var check && !(check.Count == 1 && check[0][0] is "ok"))
                    throw new SqliteException($"SQLite Error 11: the check of the whole file found damage: {check[0][0]}", SqliteCorrupt);
            }
            if (checkWhole) DeleteQuietly(DamageFoundPath);
        }
        catch (SqliteException e) when (IsDamage(e) && !_salvaged)
        {
            Debug.LogError(e.Message);
            if (SalvageDamagedDatabase(e)) CheckStoredRows();
            return;
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
            return;
        }
        if (rows.Count == 0) return;

        var errors = new string?[rows.Count];
        PlayerData? record = null;
        var password = PDataWP;
        var bases = charBaseStatusEditor;
        // each row costs a key derivation of its own (about a millisecond); they are independent, so they run side by side
        Parallel.For(0, rows.Count, i =>
        {
            var (row, text) = rows[i];
            string error;
            if (row.IsPlayerRecord)
            {
                if (TryReadPlayerRow(text, password, out var read, out error)) record = read;
                else errors[i] = error;
            }
            // the base record gives the XP cap
            else if (!TryReadCharRow(text, row.Type, row.Variation, password, out _, out error, bases?.Read(row.Type, row.Variation))) errors[i] = error;
        });
        if (errors.All(e => e is not null))
        {
            SetAsideDatabase();
            return;
        }
        _recordReadAtStartUp = record;
        var damaged = new List<StoredRow>();
        var texts = new List<string?>();
        for (var i = 0; i < rows.Count; i++)
        {
            if (errors[i] is not { } error) continue;
            Debug.LogError($"{rows[i].Row.English}: {error}");
            damaged.Add(rows[i].Row);
            texts.Add(rows[i].Text);
        }
        if (damaged.Count > 0) KeepDamagedRows(damaged, texts);
    }

    /// <summary>A file beside the database that says a store met damage in it: the next start checks the whole file.</summary>
    private string DamageFoundPath => PDataPath + ".damage-found";

    /// <summary>Leaves word for the next start that a store met damage, so its check reads the whole file and repairs it.</summary>
    private void NoteDamageFound()
    {
        try
        {
            File.WriteAllBytes(DamageFoundPath, []);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{DamageFoundPath}: {e.Message}");
        }
    }

    private static bool IsEmptyFile(string path)
    {
        try
        {
            return new FileInfo(path).Length == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The player record the start-up check read, once; false when it read none.</summary>
    private bool TakeRecordReadAtStartUp(out PlayerData? record)
    {
        record = _recordReadAtStartUp;
        _recordReadAtStartUp = null;
        return record is not null;
    }

    private void SetAsideDatabase()
    {
        var target = UnusedCopyPath();
        string? journal = null;
        try
        {
            SqliteConnection.ClearAllPools();
            File.Move(PDataPath, target);
            if (File.Exists(PDataPath + "-journal")) File.Move(PDataPath + "-journal", journal = target + "-journal");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a file that cannot be moved must not be overwritten either: this run saves nothing to it
            PlayerNotices.Post("pdata-password", $"Your saved progress in {PDataPath} cannot be opened with the current settings, and it could not be set aside ({Sqlite.Brief(e)}). Progress made now will not be saved.", $"セーブデータは今の設定では開けず、別の名前で残すこともできませんでした。これから先の進行状況は保存されません。\n{PDataPath}");
            _databaseBlocked = true;
            return;
        }
        SetAsideDatabasePath = target;
        var notice = SetAsideNotice(target, journal);
        PlayerNotices.Post("pdata-password", notice.English, notice.Japanese);
    }

    /// <summary>
    /// What the player is told of a database set aside: which file is to blame and, when the settings are, every file a
    /// restore needs, each to be put back under its own name (what the game no longer has is named as such: the original
    /// key, the original settings file).
    /// </summary>
    private PlayerNotice SetAsideNotice(string copy, string? journal)
    {
        if (!_passwordMadeAnew)
            return new PlayerNotice(
                $"Your saved progress in {PDataPath} could not be read with this install's settings: the file is damaged or comes from another install. It is kept as {copy}. The game starts afresh.",
                $"セーブデータをこのインストールの設定で読み込めませんでした。ファイルが壊れているか、別のインストールのものです。次の名前で残してあります。\n{copy}\nゲームは最初から始まります。");

        var store = Prefs.Store;
        var steps = new List<(string From, string FromJa, string To)>();
        string cause, causeJa;
        if (store.KeyMadeAnew || store.StoreFileUnderAnotherKey)
        {
            if (!store.KeyMadeAnew)
            {
                cause = $"the settings file was written under another key than {store.KeyPath} holds (the key file was replaced, or the settings file comes from another install), and without that key neither the settings file nor your saved progress can be opened.";
                causeJa = $"設定ファイルは {store.KeyPath} とは別の鍵で書かれていました（鍵ファイルが置き換えられたか、別のインストールの設定ファイルです）。その鍵がなければ、設定ファイルもセーブデータも開けません。";
                steps.Add(("the key the settings file was written under", "設定ファイルを書いたときの鍵ファイル", store.KeyPath));
            }
            else
            {
                cause = store.KeySetAsidePath is { } damagedKey
                    ? $"the key file {store.KeyPath} was damaged (kept as {damagedKey}) and a new one was made, and without the original key neither the settings file nor your saved progress can be opened."
                    : $"the key file {store.KeyPath} was lost and a new one was made, and without the original key neither the settings file nor your saved progress can be opened.";
                causeJa = store.KeySetAsidePath is { } damagedKeyJa
                    ? $"鍵ファイル {store.KeyPath} が壊れていたため（次の名前で残してあります: {damagedKeyJa}）、新しい鍵が作られました。元の鍵がなければ、設定ファイルもセーブデータも開けません。"
                    : $"鍵ファイル {store.KeyPath} がなくなったため、新しい鍵が作られました。元の鍵がなければ、設定ファイルもセーブデータも開けません。";
                steps.Add(("the original key", "元の鍵ファイル", store.KeyPath));
            }
            cause += " The copies stay in case the key comes back.";
            causeJa += "鍵が戻ったときのために控えを残してあります。";
            // a settings file that failed under the new key but could not be moved is still in its place
            if (store.SetAsidePath is { } settings) steps.Add((settings, settings, store.StorePath));
            else if (!store.StoreFileUnderAnotherKey) steps.Add(("the original settings file", "元の設定ファイル", store.StorePath));
        }
        else if (store.SetAsidePath is { } damagedSettings)
        {
            cause = $"the settings file, which holds the password of your saved progress, was damaged (kept as {damagedSettings}), so the progress cannot be opened. The copy stays in case an undamaged settings file comes back.";
            causeJa = $"セーブデータのパスワードを持つ設定ファイルが壊れていたため（次の名前で残してあります: {damagedSettings}）、セーブデータを開けません。壊れていない設定ファイルが戻ったときのために控えを残してあります。";
            steps.Add(("an undamaged copy of the settings file", "壊れていない設定ファイル", store.StorePath));
        }
        else
        {
            cause = $"the settings file {store.StorePath}, which holds the password of your saved progress, was lost, so the progress cannot be opened. The copy stays in case the settings file comes back.";
            causeJa = $"セーブデータのパスワードを持つ設定ファイル {store.StorePath} がなくなったため、セーブデータを開けません。設定ファイルが戻ったときのために控えを残してあります。";
            steps.Add(("the original settings file", "元の設定ファイル", store.StorePath));
        }
        steps.Add((copy, copy, PDataPath));
        if (journal is not null) steps.Add((journal, journal, PDataPath + "-journal"));
        return new PlayerNotice(
            $"Your saved progress could not be opened: {cause} To restore it, with the game closed: {string.Join("; ", steps.Select(s => $"put {s.From} back as {s.To}"))}. The game starts afresh.",
            $"セーブデータを開けませんでした。{causeJa}\nゲームを閉じてから、次のファイルをそれぞれ矢印の先の名前に戻すと、進行状況が戻ります。\n{string.Join("\n", steps.Select(s => $"{s.FromJa} → {s.To}"))}\nゲームは最初から始まります。");
    }

    /// <summary>A name beside "pdata" that no file has: pdata.damaged-(local time), with -2, -3, ... after a second one.</summary>
    private string UnusedCopyPath()
    {
        var stamp = Device.Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{PDataPath}.damaged-{stamp}";
        for (var n = 2; File.Exists(target); n++) target = $"{PDataPath}.damaged-{stamp}-{n}";
        return target;
    }

    private bool _databaseBlocked;
    private string _lastDatabaseError = "";

    private bool HasTable(string name) => Has("table", name);

    private bool Has(string type, string name) =>
        Query("SELECT name FROM sqlite_master WHERE type = :p_t AND name = :p_n;", (":p_t", type), (":p_n", name)).Count > 0;
}
