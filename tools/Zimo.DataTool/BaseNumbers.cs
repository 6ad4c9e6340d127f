using System.Text.Json;
using Microsoft.Data.Sqlite;
using Zimo.Core;
using Zimo.Platform.Services;

namespace Zimo.DataTool;

/// <summary>The characters' base records: the readable JSON source and the enciphered "bdata" database.</summary>
public static class BaseNumbers
{
    /// <summary>Reads data/src/base-numbers.json; problems are added to <paramref name="errors"/>.</summary>
    public static List<CharBaseStatusData> ReadSource(string path, List<string> errors)
    {
        var roster = new List<CharBaseStatusData>();
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var index = 0;
        foreach (var e in doc.RootElement.GetProperty("characters").EnumerateArray())
        {
            try
            {
                roster.Add(new CharBaseStatusData
                {
                    charType = e.GetProperty("charType").GetInt32(),
                    charVariation = e.GetProperty("charVariation").GetInt32(),
                    priceFlag = e.GetProperty("priceFlag").GetInt32(),
                    price = e.GetProperty("price").GetInt32(),
                    baseHP = e.GetProperty("baseHP").GetSingle(),
                    baseSAtk = e.GetProperty("baseSAtk").GetSingle(),
                    baseLAtk = e.GetProperty("baseLAtk").GetSingle(),
                    baseSSpdS = e.GetProperty("baseSSpdS").GetSingle(),
                    baseSSpdF = e.GetProperty("baseSSpdF").GetSingle(),
                    baseLSpdS = e.GetProperty("baseLSpdS").GetSingle(),
                    baseLSpdF = e.GetProperty("baseLSpdF").GetSingle(),
                    baseDef = e.GetProperty("baseDef").GetSingle(),
                    baseSPInc = e.GetProperty("baseSPInc").GetSingle(),
                    initMaxXp = e.GetProperty("initMaxXp").GetInt32(),
                    earnXP = e.GetProperty("earnXP").GetInt32(),
                });
            }
            catch (Exception ex) when (ex is KeyNotFoundException or InvalidOperationException or FormatException)
            {
                errors.Add($"character entry {index}: {ex.Message}");
            }
            index++;
        }
        return roster;
    }

    /// <summary>Checks that the roster has one playable record per listed character, within the status limits at maximum level.</summary>
    public static List<string> Validate(IReadOnlyList<CharBaseStatusData> roster)
    {
        var errors = new List<string>();
        var seen = new HashSet<(int, int)>();
        foreach (var b in roster)
        {
            var key = $"{b.charType}-{b.charVariation}";
            if (!CharacterValues.IsListedCharacter(b.charType, b.charVariation)) errors.Add($"{key} is not a listed character");
            if (!seen.Add((b.charType, b.charVariation))) errors.Add($"{key} appears twice");
            if (b.priceFlag is not (0 or 1)) errors.Add($"{key}: priceFlag {b.priceFlag} is neither coins (0) nor gems (1)");
            if (b.price < 0) errors.Add($"{key}: negative price");
            if (b.initMaxXp <= 0 || b.earnXP <= 0) errors.Add($"{key}: initMaxXp and earnXP must be positive");
            foreach (var (name, v) in new[] { ("baseSSpdS", b.baseSSpdS), ("baseSSpdF", b.baseSSpdF), ("baseLSpdS", b.baseLSpdS), ("baseLSpdF", b.baseLSpdF) })
            {
                if (v is < CharacterStatus.MinSpd or > CharacterStatus.MaxSpd) errors.Add($"{key}: {name} {v} is outside 1 to 7");
            }
            if (b.baseHP <= 0 || b.baseSAtk <= 0 || b.baseLAtk <= 0 || b.baseSPInc <= 0) errors.Add($"{key}: base values must be positive");

            var top = new CharacterStatus(b.charType, b.charVariation, b, null);
            top.SetLvValuesByStrings(new[] { "", "", "99", "99", "99", "30", "30", "0", "0", "0", "0", "35", "30" });
            if (top.Hp > CharacterStatus.MaxHp) errors.Add($"{key}: HP {top.Hp} at level 99 is above {CharacterStatus.MaxHp}");
            if (top.SAtk > CharacterStatus.MaxAtk) errors.Add($"{key}: small attack {top.SAtk} at level 99 is above {CharacterStatus.MaxAtk}");
            if (top.LAtk > CharacterStatus.MaxAtk) errors.Add($"{key}: large attack {top.LAtk} at level 99 is above {CharacterStatus.MaxAtk}");
            if (top.SPInc > CharacterStatus.MaxSPInc) errors.Add($"{key}: SP gain {top.SPInc} at level 30 is above {CharacterStatus.MaxSPInc}");
            if (top.Def < CharacterStatus.MinDef || b.baseDef >= 1) errors.Add($"{key}: guard factor {b.baseDef} leaves {top.Def} at level 35, outside {CharacterStatus.MinDef} to 1");
        }
        for (var k = 0; k < CharacterValues.charTypesForList.Length; k++)
        {
            var (t, v) = (CharacterValues.charTypesForList[k], CharacterValues.charVarisForList[k]);
            if (!seen.Contains((t, v))) errors.Add($"{t}-{v} has no base record");
        }
        return errors;
    }

    /// <summary>
    /// Writes the database at <paramref name="path"/> with one enciphered row per record, in list order, through the
    /// authoring statements of <see cref="CharBaseStatusEditor"/>. Enciphering draws a fresh salt and IV, so a record
    /// whose stored bytes equal those of its row in the file already there keeps that row's text, and the file is
    /// replaced only when its tables or rows differ from the new ones: a build on unchanged records leaves the file
    /// byte for byte, and a changed record changes its own row's text only.
    /// </summary>
    public static void WriteDatabase(IReadOnlyList<CharBaseStatusData> roster, string path, string password)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var kept = ReadKeptRows(path, password);
        var building = Path.Combine(folder, Path.GetFileName(path) + ".building");
        File.Delete(building);
        File.Delete(building + "-journal");
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = building, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString()))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // Free space keeps no copies of moved cells (a full root page leaves one), so the file's bytes follow its rows.
            command.CommandText = "PRAGMA secure_delete = ON;";
            command.ExecuteNonQuery();
            command.CommandText = CharBaseStatusEditor.CreateTableSql;
            command.ExecuteNonQuery();
            command.CommandText = CharBaseStatusEditor.SaveDataSql;
            var type = command.Parameters.Add(":p_CharType", SqliteType.Integer);
            var variation = command.Parameters.Add(":p_CharVariation", SqliteType.Integer);
            var text = command.Parameters.Add(":p_BData", SqliteType.Text);
            foreach (var record in roster)
            {
                var plain = record.ToStoredBytes();
                type.Value = record.charType;
                variation.Value = record.charVariation;
                text.Value = kept.TryGetValue((record.charType, record.charVariation), out var row) && row.Plain.AsSpan().SequenceEqual(plain)
                    ? row.Text
                    : Crypto.EncryptToBase64(plain, password);
                command.ExecuteNonQuery();
            }
        }
        if (File.Exists(path) && Contents(path).SequenceEqual(Contents(building))) File.Delete(building);
        else File.Move(building, path, overwrite: true);
    }

    /// <summary>The rows of the file at <paramref name="path"/> that decipher, by key; none when there is no readable database.</summary>
    private static Dictionary<(int Type, int Variation), (string Text, byte[] Plain)> ReadKeptRows(string path, string password)
    {
        var rows = new Dictionary<(int, int), (string, byte[])>();
        if (!File.Exists(path)) return rows;
        try
        {
            using var connection = OpenReadOnly(path);
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT CharType, CharVariation, BData FROM T_CHAR_BASE;";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                if (reader.IsDBNull(2)) continue;
                var text = reader.GetString(2);
                if (Crypto.TryDecryptBase64(text, password, out var plain, out _)) rows[(reader.GetInt32(0), reader.GetInt32(1))] = (text, plain);
            }
        }
        catch (SqliteException)
        {
            rows.Clear();
        }
        return rows;
    }

    /// <summary>What a database holds, as text: its schema entries, then every row of T_CHAR_BASE in key order;
    /// empty when the file is no database this build can read.</summary>
    private static List<string> Contents(string path)
    {
        var lines = new List<string>();
        try
        {
            using var connection = OpenReadOnly(path);
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT type, name, tbl_name, sql FROM sqlite_master ORDER BY type, name;";
            using (var reader = command.ExecuteReader())
            {
                while (reader.Read()) lines.Add(string.Join('\n', Enumerable.Range(0, 4).Select(i => reader.IsDBNull(i) ? "" : reader.GetString(i))));
            }
            command.CommandText = "SELECT CharType, CharVariation, BData FROM T_CHAR_BASE ORDER BY CharType, CharVariation;";
            using (var reader = command.ExecuteReader())
            {
                while (reader.Read()) lines.Add($"{reader.GetValue(0)}|{reader.GetValue(1)}|{(reader.IsDBNull(2) ? "" : reader.GetString(2))}");
            }
        }
        catch (SqliteException)
        {
            return [];
        }
        return lines;
    }

    private static SqliteConnection OpenReadOnly(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>Every row of a built database, decoded, in key order; rows that do not decode are reported in <paramref name="errors"/>.</summary>
    public static List<CharBaseStatusData> ReadDatabase(string path, string password, List<string> errors)
    {
        var records = new List<CharBaseStatusData>();
        if (!File.Exists(path))
        {
            errors.Add(path + " does not exist");
            return records;
        }
        using var connection = OpenReadOnly(path);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT CharType, CharVariation, BData FROM T_CHAR_BASE ORDER BY CharType, CharVariation;";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var key = $"{reader.GetInt32(0)}-{reader.GetInt32(1)}";
            if (!Crypto.TryDecryptBase64(reader.IsDBNull(2) ? null : reader.GetString(2), password, out var plain, out var error))
            {
                errors.Add($"{key}: {error}");
                continue;
            }
            var record = CharBaseStatusData.FromStoredBytes(plain, out error);
            if (record is null)
            {
                errors.Add($"{key}: {error}");
                continue;
            }
            if (record.charType != reader.GetInt32(0) || record.charVariation != reader.GetInt32(1))
                errors.Add($"{key}: the row holds the record of {record.charType}-{record.charVariation}");
            records.Add(record);
        }
        return records;
    }
}
