using System.Diagnostics.CodeAnalysis;
using Zimo.Platform;
using Zimo.Platform.Services;

namespace Zimo.Core;

/// <summary>The player record's load and save: one enciphered MS-NRBF row of T_PY, i = 0.</summary>
public partial class DataManager
{
    /// <summary>The player record of the run; loaded at start-up, saved by the callers that change it.</summary>
    public PlayerData playerData = new();

    // The stored record could not be read (a database error, or damage no copy keeps); playerData is a stand-in.
    private bool _playerRowUnread;

    /// <summary>Makes a new record (rating 1500, cup level 0 open), marks character (0, 0) met and free, and saves it.</summary>
    public void NewPlayerData()
    {
        Debug.Log("NewPlayerData");
        playerData = CreateNewRecord();
        StoreTogether("new player record", () =>
        {
            UnlockCharView(0, 0);
            UnlockCharLock(0, 0);
            SavePlayerData();
        });
    }

    private static PlayerData CreateNewRecord()
    {
        var record = new PlayerData { rateNet = 1500f };
        record.AddClearFlag(0, 2);
        return record;
    }

    /// <summary>
    /// Stores <see cref="playerData"/> enciphered with <see cref="PDataWP"/>. While the stored record is
    /// unread, it is read again first: when that still fails the stored row is kept (and the player told once);
    /// when it now reads, it replaces the stand-in in memory instead of being overwritten by it; when it is
    /// damaged, it is replaced only once a copy of the database keeps it.
    /// </summary>
    public void SavePlayerData() => StoreTogether("player record", SavePlayerDataNow);

    private void SavePlayerDataNow()
    {
        if (_playerRowUnread)
        {
            switch (ReadPlayerRow(out var stored))
            {
                case RowRead.DatabaseError:
                    Debug.LogError("the stored player record is still unreadable; it is kept and this record is not saved");
                    NotifyUnreadable();
                    CancelStores();
                    return;
                case RowRead.Row:
                    Debug.LogError("the stored player record reads again and replaces the record used since start-up");
                    _playerRowUnread = false;
                    playerData = stored!;
                    playerData.SetItemDateTime();
                    // what the running action changed in the stand-in is gone with it, so none of the action is kept
                    CancelStores();
                    return;
                case RowRead.Undecodable when !MayReplaceDamaged(StoredRow.PlayerRecord):
                    // only the record stays: the rest of the running action is stored, unless it was paid from the record
                    Debug.LogError("the stored player record is damaged and no copy of it is kept; it stays and this record is not saved");
                    if (_spending) CancelStores();
                    return;
                default:
                    _playerRowUnread = false;
                    UnlockCharView(0, 0);
                    UnlockCharLock(0, 0);
                    break;
            }
        }
        try
        {
            var ldata = Crypto.EncryptToBase64(playerData.ToStoredBytes(), PDataWP);
            Execute("REPLACE INTO T_PY (i, ldata) VALUES (:p_i, :p_ldata);", (":p_i", 0), (":p_ldata", ldata));
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
        }
    }

    /// <summary>
    /// Loads the stored record into <see cref="playerData"/>. No row gives a new record; a damaged row (one that
    /// does not decipher or decode) gives a new record that replaces it once a copy of the database keeps it
    /// (<see cref="MayReplaceDamaged"/>). A database error, or damage no copy keeps, gives a new record in memory only.
    /// </summary>
    public void LoadPlayerData()
    {
        var read = TakeRecordReadAtStartUp(out var stored) ? RowRead.Row : ReadPlayerRow(out stored);
        switch (read)
        {
            case RowRead.Row:
                playerData = stored!;
                _playerRowUnread = false;
                break;
            case RowRead.DatabaseError:
                playerData = CreateNewRecord();
                _playerRowUnread = true;
                // a lock held by another program is told by its own notice
                if (!_databaseBlocked && !_lastReadLocked)
                    PlayerNotices.Post("pdata-open", $"Your saved progress in {PDataPath} could not be opened ({_lastDatabaseError}). Nothing is saved over it while it cannot be read; once it can, your saved progress is used again and saved from then on.",
                        $"セーブデータを開けませんでした。読み込めない間は、セーブデータに上書き保存しません。読み込めるようになると、セーブデータを再び使い、保存を続けます。\n{PDataPath}");
                break;
            case RowRead.Undecodable when !MayReplaceDamaged(StoredRow.PlayerRecord):
                playerData = CreateNewRecord();
                _playerRowUnread = true;
                break;
            default:
                NewPlayerData();
                break;
        }
    }

    internal RowRead ReadPlayerRow(out PlayerData? record)
    {
        record = null;
        List<object?[]> rows;
        try
        {
            rows = Query("SELECT ldata FROM T_PY WHERE i = :p_i;", (":p_i", 0));
        }
        catch (Exception e)
        {
            _lastDatabaseError = Sqlite.Brief(e);
            Debug.LogError(e.Message);
            return RowRead.DatabaseError;
        }
        if (rows.Count == 0) return RowRead.NoRow;
        if (!TryReadPlayerRow(rows[0][0] as string, PDataWP, out record, out var error))
        {
            Debug.LogError("player record: " + error);
            return RowRead.Undecodable;
        }
        return RowRead.Row;
    }

    /// <summary>
    /// Whether a T_PY text reads under <paramref name="password"/>: it deciphers and decodes as a player record with
    /// values play can give (<see cref="ImplausibleRecordValues"/>). The padding check alone lets about one wrong password in
    /// 256 through, and a flipped bit can decode to counts no play reaches.
    /// </summary>
    internal static bool TryReadPlayerRow(string? text, string password, [NotNullWhen(true)] out PlayerData? record, out string error)
    {
        record = null;
        if (!Crypto.TryDecryptBase64(text, password, out var plain, out error)
            || PlayerData.FromStoredBytes(plain, out error) is not { } read)
            return false;
        if (ImplausibleRecordValues(read) is { } implausible)
        {
            error = "deciphered to values play cannot give: " + implausible;
            return false;
        }
        record = read;
        return true;
    }

    /// <summary>
    /// What in a player record play cannot give, or null: coins and gems are never negative (every price is checked
    /// before it is paid); each result adds one battle and one win, loss or error, so those add up to the battles; the
    /// rating stays a number (<see cref="CalcAndSetRateNetBattle"/> keeps it finite); and the cup flags run from locked
    /// to cleared, one per cup level at most.
    /// </summary>
    private static string? ImplausibleRecordValues(PlayerData p)
    {
        if (p.coins < 0 || p.gemsfree < 0 || p.gemsbuy < 0) return "coins or gems below 0";
        static bool Counts(int battles, int wins, int losses, int errors) =>
            battles >= 0 && wins >= 0 && losses >= 0 && errors >= 0 && (long)wins + losses + errors == battles;
        if (!Counts(p.battlesCup, p.winsCup, p.lossesCup, p.errorsCup)) return "cup battle counts";
        if (!Counts(p.battlesNet, p.winsNet, p.lossesNet, p.errorsNet)) return "online battle counts";
        if (!float.IsFinite(p.rateNet)) return "online rating";
        if (p.listClearFlagsVsCpuLv.Count > NumOfCupLevels
            || p.listClearFlagsVsCpuLv.Exists(f => f is < CupLevelLocked or > CupLevelCleared))
            return "cup level flags";
        return null;
    }

    /// <summary>The login log's five numbers: cup battles, online battles, coins, free gems, bought gems.</summary>
    public void GetPlayerDataForLoginLog(out int cupBattles, out int netBattles, out int coins, out int gemsFree, out int gemsBuy)
    {
        cupBattles = playerData.battlesCup;
        netBattles = playerData.battlesNet;
        coins = playerData.coins;
        gemsFree = playerData.gemsfree;
        gemsBuy = playerData.gemsbuy;
    }
}
