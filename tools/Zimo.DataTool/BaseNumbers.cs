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

    /// <summary>Writes a new database at <paramref name="path"/> with one enciphered row per record, in list order.</summary>
    public static void WriteDatabase(IReadOnlyList<CharBaseStatusData> roster, string path, string password)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var building = Path.Combine(folder, Path.GetFileName(path) + ".building");
        File.Delete(building);
        var editor = new CharBaseStatusEditor { dataFolder = folder, dbFileName = Path.GetFileName(building), wp = password };
        editor.CreateTable();
        foreach (var record in roster)
        {
            editor.baseData = record;
            editor.SaveData();
        }
        File.Move(building, path, overwrite: true);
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
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        using var connection = new SqliteConnection(cs);
        connection.Open();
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
