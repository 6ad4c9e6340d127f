using Microsoft.Data.Sqlite;
using Zimo.Platform;
using Zimo.Platform.Services;

namespace Zimo.Core;

/// <summary>
/// Reads characters' base records from the read-only "bdata" database (table T_CHAR_BASE, one
/// enciphered MS-NRBF record per character), and carries the two authoring operations that build it.
/// Set <see cref="charType"/> and <see cref="charVariation"/> before each <see cref="LoadData"/>.
/// </summary>
public partial class CharBaseStatusEditor
{
    /// <summary>Default of the base-number password setting (six characters).</summary>
    public static readonly string DefaultPassword = SettingKeys.BaseDataPassword.Default.Reveal();

    public int charType;
    public int charVariation;
    public string dbFileName = "bdata";
    /// <summary>The record last read; for <see cref="SaveData"/>, the record to store.</summary>
    public CharBaseStatusData? baseData;
    /// <summary>The password of the BData cipher: the base-number password setting when the object is made.</summary>
    public string wp = Settings.Current.Get(SettingKeys.BaseDataPassword).Reveal();
    /// <summary>The folder holding the database: the app's read-only data folder unless set.</summary>
    public string dataFolder = Path.Combine(AppContext.BaseDirectory, "data");

    public string DbPath => Path.Combine(dataFolder, dbFileName);

    /// <summary>
    /// Reads the record of (<see cref="charType"/>, <see cref="charVariation"/>), opening the file
    /// read-only. Returns it (and keeps it in <see cref="baseData"/>) or null, logging why: no row,
    /// a record of another character, a row that does not decode, or a database error.
    /// </summary>
    public CharBaseStatusData? LoadData() => Read(charType, charVariation) is { } record ? baseData = record : null;

    /// <summary>The record of (<paramref name="type"/>, <paramref name="variation"/>) as <see cref="LoadData"/> reads it,
    /// without touching the object's fields, so several threads may read at once.</summary>
    public CharBaseStatusData? Read(int type, int variation)
    {
        List<object?[]> rows;
        try
        {
            rows = Sqlite.Query(DbPath, SqliteOpenMode.ReadOnly,
                "SELECT BData FROM T_CHAR_BASE WHERE CharType = :p_CharType AND CharVariation = :p_CharVariation;",
                (":p_CharType", type), (":p_CharVariation", variation));
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
            return null;
        }
        if (rows.Count == 0)
        {
            Debug.LogError("no record error");
            return null;
        }
        if (!Crypto.TryDecryptBase64(rows[0][0] as string, wp, out var plain, out var error))
        {
            Debug.LogError($"base record {type}-{variation}: {error}");
            return null;
        }
        var record = CharBaseStatusData.FromStoredBytes(plain, out error);
        if (record is null)
        {
            Debug.LogError($"base record {type}-{variation}: {error}");
            return null;
        }
        if (record.charType != type || record.charVariation != variation)
        {
            Debug.LogError("no match charType or charVariation");
            return null;
        }
        return record;
    }

    /// <summary>The authoring statements: the table, and one row stored from :p_CharType, :p_CharVariation and :p_BData.</summary>
    public const string CreateTableSql =
        "CREATE TABLE IF NOT EXISTS T_CHAR_BASE (CharType INTEGER, CharVariation INTEGER, BData TEXT, PRIMARY KEY (CharType, CharVariation));";
    /// <inheritdoc cref="CreateTableSql"/>
    public const string SaveDataSql =
        "INSERT OR REPLACE INTO T_CHAR_BASE (CharType, CharVariation, BData) VALUES (:p_CharType, :p_CharVariation, :p_BData);";

    /// <summary>Authoring: creates T_CHAR_BASE when missing (the file too).</summary>
    public void CreateTable()
    {
        Sqlite.Execute(DbPath, SqliteOpenMode.ReadWriteCreate, CreateTableSql);
        Debug.Log("End CreateTable");
    }

    /// <summary>Authoring: stores <see cref="baseData"/> enciphered under the key the record itself carries.</summary>
    public void SaveData()
    {
        var record = baseData ?? throw new InvalidOperationException("no base record to save");
        Sqlite.Execute(DbPath, SqliteOpenMode.ReadWrite, SaveDataSql,
            (":p_CharType", record.charType), (":p_CharVariation", record.charVariation),
            (":p_BData", Crypto.EncryptToBase64(record.ToStoredBytes(), wp)));
    }
}
