using Microsoft.Data.Sqlite;
using Zimo.Core;
using Zimo.DataTool;
using Zimo.Platform.Objects;

namespace Zimo.TestKit;

internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("zimo-core-").FullName;

    public void Dispose() => Directory.Delete(Path, recursive: true);
}

internal static class Fixtures
{
    public const string Password = "00112233445566778899aabbccddeeff";

    public static string RepoRoot => DataPaths.FindRoot(AppContext.BaseDirectory);
    public static string ShippedDataFolder => System.IO.Path.Combine(RepoRoot, "data");

    /// <summary>A data manager on a fresh "pdata" in <paramref name="folder"/>, reading the shipped base numbers.</summary>
    public static DataManager NewDataManager(string folder)
    {
        // On an inactive object: no start-up load, the test calls the operations itself.
        var go = new GameObject("DataManager");
        go.SetActive(false);
        var data = go.AddComponent<DataManager>();
        data.WritableDataFolder = folder;
        data.PDataWP = Password;
        data.charBaseStatusEditor = new CharBaseStatusEditor { dataFolder = ShippedDataFolder };
        return data;
    }

    public static CharBaseStatusData Base(int type = 0, int variation = 0, float hp = 1000, float atk = 100, float def = 0.5f, float spInc = 1f, int initMaxXp = 50000) => new()
    {
        charType = type,
        charVariation = variation,
        price = 100,
        baseHP = hp,
        baseSAtk = atk,
        baseLAtk = atk,
        baseSSpdS = 2.5f,
        baseSSpdF = 3.5f,
        baseLSpdS = 2f,
        baseLSpdF = 3f,
        baseDef = def,
        baseSPInc = spInc,
        initMaxXp = initMaxXp,
        earnXP = 100,
    };

    /// <summary>The copies of the player database kept beside it in <paramref name="folder"/> (not the notes that wait for
    /// a copy's notice to be shown), by name.</summary>
    public static string[] DamagedCopies(string folder) =>
        Directory.GetFiles(folder, "pdata.damaged-*").Where(f => !f.EndsWith(".untold", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();

    /// <summary>Earns and spends the XP that the status's levels cost, as the level-up dialog does, so the status is
    /// stored as play leaves it.</summary>
    public static CharacterStatus PayLevels(this CharacterStatus s)
    {
        var price = LevelUpController.GetTotalUsedXPCalcByEachLv(s.LvHp, s.LvSAtk, s.LvLAtk, s.LvSSpd, s.LvLSpd, s.LvDef, s.LvSPInc);
        if (s.TotalExp < price) s.PlusEXP(price - s.TotalExp);
        s.TotalUsedExp = price;
        return s;
    }

    /// <summary>The rows of a query on the database at <paramref name="path"/>.</summary>
    public static List<object?[]> Rows(string path, string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var rows = new List<object?[]>();
        while (r.Read())
        {
            var row = new object?[r.FieldCount];
            for (var i = 0; i < row.Length; i++) row[i] = r.IsDBNull(i) ? null : r.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }

    public static void Run(string path, string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
