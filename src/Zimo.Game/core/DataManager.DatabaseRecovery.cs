using System.Globalization;
using Microsoft.Data.Sqlite;
using Zimo.Platform;
using Zimo.Platform.Services;

namespace Zimo.Core;

/// <summary>
/// The database password lives only in the preferences. When they are lost (a damaged or deleted settings file),
/// the rows of "pdata" cannot be deciphered any more: rather than let the start-up replace them under a new
/// password, the whole file is set aside beside the set-aside settings file, the player is told once, and a fresh
/// start goes on. Putting both files back brings everything back.
/// </summary>
public partial class DataManager
{
    /// <summary>Where the database was moved by this start-up, or null when it stayed.</summary>
    public string? SetAsideDatabasePath { get; private set; }

    /// <summary>
    /// Sets "pdata" aside when it holds enciphered rows and none of them reads under <see cref="PDataWP"/>: a row
    /// reads when it deciphers and decodes as what it stores, since a wrong password passes the padding check
    /// of about one row in 256. A database that cannot be read now (locked, say) is left alone: the row rules
    /// keep its rows.
    /// </summary>
    internal void SetAsideDatabaseOfAnotherPassword()
    {
        if (!File.Exists(PDataPath)) return;
        List<object?[]> playerRows, charRows;
        try
        {
            // one connection for the four reads, closed before the file may be moved below
            using (Sqlite.Batch(PDataPath, SqliteOpenMode.ReadWriteCreate))
            {
                playerRows = HasTable("T_PY") ? Query("SELECT ldata FROM T_PY;") : new List<object?[]>();
                charRows = HasTable("T_CHRS") ? Query("SELECT ct, cv, ldata FROM T_CHRS;") : new List<object?[]>();
            }
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
            return;
        }
        if (playerRows.Count == 0 && charRows.Count == 0) return;
        foreach (var row in playerRows)
            if (TryReadPlayerRow(row[0] as string, PDataWP, out _, out _)) return;
        foreach (var row in charRows)
            if (row[0] is long type && row[1] is long variation
                && TryReadCharRow(row[2] as string, type, variation, PDataWP, out _, out _)) return;

        var stamp = Device.Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{PDataPath}.damaged-{stamp}";
        for (var n = 2; File.Exists(target); n++) target = $"{PDataPath}.damaged-{stamp}-{n}";
        try
        {
            SqliteConnection.ClearAllPools();
            File.Move(PDataPath, target);
            var journal = PDataPath + "-journal";
            if (File.Exists(journal)) File.Move(journal, target + "-journal");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a file that cannot be moved must not be overwritten either: this run saves nothing to it
            PlayerNotices.Post("pdata-password", $"Your saved progress in {PDataPath} belongs to settings this install no longer has, and it could not be set aside ({e.Message}). Progress made now will not be saved.", $"セーブデータは今の設定では開けず、別の名前で残すこともできませんでした。これから先の進行状況は保存されません。\n{PDataPath}");
            _databaseBlocked = true;
            return;
        }
        SetAsideDatabasePath = target;
        var kept = Prefs.Store.SetAsidePath;
        var prefs = kept is null ? "" : $" with the settings file kept as {kept}";
        var prefsJa = kept is null ? "" : $"設定ファイルも次の名前で残してあります。\n{kept}\n";
        PlayerNotices.Post("pdata-password",
            $"Your saved progress could not be opened with the current settings (the settings file was lost or damaged). It is kept as {target}{prefs}; putting both back restores it. The game starts afresh.",
            $"設定ファイルがなくなったか壊れたため、今の設定ではセーブデータを開けませんでした。セーブデータは次の名前で残してあります。\n{target}\n{prefsJa}両方を元に戻すと進行状況が戻ります。ゲームは最初から始まります。");
    }

    private bool _databaseBlocked;
    private string _lastDatabaseError = "";

    private bool HasTable(string name) =>
        Query("SELECT name FROM sqlite_master WHERE type = 'table' AND name = :p_n;", (":p_n", name)).Count > 0;
}
