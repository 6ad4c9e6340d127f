using System.Globalization;
using Zimo.Platform;

namespace Zimo.Core;

/// <summary>
/// The CPU level table: stat levels and speed offsets of the cup opponents on cup levels 4 to 7,
/// keyed "level_type_variation". The table is parsed when the object is created, so it is ready
/// before anything starts.
/// </summary>
public partial class CPUData
{
    /// <summary>The live instance; set by the object that carries it.</summary>
    public static CPUData? Instance { get; set; }

    /// <summary>The table rows: "level,type|variation|eleven numbers".</summary>
    public string[] csvData;

    /// <summary>The 13 texts after the comma of each row, by key.</summary>
    public Dictionary<string, string[]> dicCPUStatus = new(StringComparer.Ordinal);

    public CPUData()
    {
        csvData = (string[])Rows.Clone();
        foreach (var row in csvData)
        {
            var comma = row.IndexOf(',');
            var fields = comma < 0 ? Array.Empty<string>() : row[(comma + 1)..].Split('|');
            if (fields.Length != 13
                || !int.TryParse(row.AsSpan(0, comma), NumberStyles.None, CultureInfo.InvariantCulture, out var level)
                || !int.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var type)
                || !int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out var variation))
            {
                Debug.LogError("CPU level row is malformed: " + row);
                continue;
            }
            dicCPUStatus[GetDicKey(level, type, variation)] = fields;
        }
    }

    public static string GetDicKey(int cupLevel, int type, int variation) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", cupLevel, type, variation);

    /// <summary>
    /// A new status for the CPU: the character without saved progress, with the table's levels and
    /// offsets when it has a row for the key (otherwise at level 0).
    /// </summary>
    public CharacterStatus GetCharacterStatusCPU(int cupLevel, int type, int variation) =>
        GetCharacterStatusCPU(DataManager.Instance, cupLevel, type, variation);

    internal CharacterStatus GetCharacterStatusCPU(DataManager? data, int cupLevel, int type, int variation)
    {
        var status = data?.GetCharacterStatus(type, variation, false) ?? new CharacterStatus(type, variation, null, null);
        if (dicCPUStatus.TryGetValue(GetDicKey(cupLevel, type, variation), out var texts)) status.SetLvValuesByStrings(texts);
        return status;
    }
}
