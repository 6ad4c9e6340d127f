using System.Globalization;
using System.Text;

namespace Zimo.DataTool;

/// <summary>The CPU level table: the readable row source and the C# table it is built into.</summary>
public static class CpuLevels
{
    /// <summary>The rows each cup level must have: type, then its variations.</summary>
    private static readonly Dictionary<int, (int Type, int[] Variations)[]> Listed = new()
    {
        [4] = new[] { (0, new[] { 0, 1, 2, 3 }), (1, new[] { 0, 1, 2 }), (2, new[] { 0, 1 }), (3, new[] { 0, 1, 2 }), (4, new[] { 0, 1 }), (5, new[] { 0, 1 }), (6, new[] { 0, 1 }), (7, new[] { 0, 1 }), (8, new[] { 0, 1 }), (9, new[] { 0, 1 }) },
        [5] = new[] { (0, new[] { 0, 1, 2, 3 }), (1, new[] { 0, 1, 2, 3 }), (2, new[] { 0, 1, 2 }), (3, new[] { 0, 1, 2, 3 }), (4, new[] { 0, 1, 2 }), (5, new[] { 0, 1 }), (6, new[] { 0, 1, 2 }), (7, new[] { 0, 1 }), (8, new[] { 0, 1 }), (9, new[] { 0, 1 }), (10, new[] { 0, 1 }) },
        [6] = new[] { (0, new[] { 2, 3, 4 }), (1, new[] { 2, 3 }), (2, new[] { 1, 2, 3 }), (3, new[] { 1, 2, 3 }), (4, new[] { 0, 1, 2 }), (5, new[] { 1, 2, 3 }), (6, new[] { 0, 1, 2 }), (7, new[] { 0, 1, 2 }), (8, new[] { 0, 1, 2 }), (9, new[] { 0, 1, 2 }), (10, new[] { 0, 1 }), (11, new[] { 0, 1 }) },
        [7] = new[] { (0, new[] { 2, 3, 4 }), (1, new[] { 2, 3 }), (2, new[] { 1, 2, 3 }), (3, new[] { 2, 3 }), (4, new[] { 0, 1, 2 }), (5, new[] { 1, 2, 3 }), (6, new[] { 1, 2 }), (7, new[] { 0, 1, 2 }), (8, new[] { 0, 1, 2 }), (9, new[] { 0, 1, 2 }), (10, new[] { 0, 1 }), (11, new[] { 0, 1 }) },
    };

    /// <summary>Ranges by cup level: HP and attack levels, speed levels, defence level, SP-gain level (inclusive).</summary>
    private static readonly Dictionary<int, (int HpMin, int HpMax, int SpdMin, int SpdMax, int DefMin, int DefMax, int SpMin, int SpMax)> Ranges = new()
    {
        [4] = (2, 15, 1, 3, 1, 2, 1, 2),
        [5] = (8, 40, 1, 4, 1, 8, 1, 8),
        [6] = (5, 60, 1, 6, 1, 12, 1, 30),
        [7] = (25, 99, 8, 10, 13, 15, 1, 30),
    };

    /// <summary>Rows the table carries as given.</summary>
    public static readonly string[] FixedRows =
    {
        "4,2|0|8|8|8|2|2|-2|-2|-2|-2|2|2",
        "4,4|0|10|10|10|3|3|3|3|3|3|2|2",
        "6,11|1|5|5|5|1|1|0|1|0|1|1|1",
        "7,5|1|99|99|99|10|10|-6|10|-5|10|15|12",
        "7,10|0|40|60|60|10|10|-4|10|-2|10|15|12",
    };

    public const int RowCount = 119;

    /// <summary>The rows of data/src/cpu-levels.txt: every line that is neither blank nor a # comment.</summary>
    public static string[] ReadSource(string path) => File.ReadAllLines(path)
        .Select(l => l.Trim())
        .Where(l => l.Length > 0 && !l.StartsWith('#'))
        .ToArray();

    /// <summary>Checks format, the listed keys, the ranges, offsets within their speed levels, the fixed rows, and that difficulty rises with the cup level.</summary>
    public static List<string> Validate(IReadOnlyList<string> rows)
    {
        var errors = new List<string>();
        var parsed = new Dictionary<(int Level, int Type, int Var), int[]>();
        foreach (var row in rows)
        {
            var n = Parse(row);
            if (n is null)
            {
                errors.Add("malformed row: " + row);
                continue;
            }
            var (level, type, variation) = (n[0], n[1], n[2]);
            if (!parsed.TryAdd((level, type, variation), n)) errors.Add("duplicate row: " + row);
            if (!Ranges.TryGetValue(level, out var r))
            {
                errors.Add("row for a cup level without CPU levels: " + row);
                continue;
            }
            int hp = n[3], sAtk = n[4], lAtk = n[5], sSpd = n[6], lSpd = n[7], def = n[12], sp = n[13];
            if (new[] { hp, sAtk, lAtk }.Any(v => v < r.HpMin || v > r.HpMax)) errors.Add($"HP or attack level outside {r.HpMin} to {r.HpMax}: {row}");
            if (new[] { sSpd, lSpd }.Any(v => v < r.SpdMin || v > r.SpdMax)) errors.Add($"speed level outside {r.SpdMin} to {r.SpdMax}: {row}");
            if (def < r.DefMin || def > r.DefMax) errors.Add($"defence level outside {r.DefMin} to {r.DefMax}: {row}");
            if (sp < r.SpMin || sp > r.SpMax) errors.Add($"SP-gain level outside {r.SpMin} to {r.SpMax}: {row}");
            if (Math.Abs(n[8]) > sSpd || Math.Abs(n[9]) > sSpd || Math.Abs(n[10]) > lSpd || Math.Abs(n[11]) > lSpd)
                errors.Add("speed offset beyond its speed level: " + row);
        }

        var listed = Listed.SelectMany(l => l.Value.SelectMany(t => t.Variations.Select(v => (l.Key, t.Type, v)))).ToList();
        foreach (var key in listed.Where(k => !parsed.ContainsKey(k))) errors.Add($"missing row {key.Key}_{key.Type}_{key.v}");
        foreach (var key in parsed.Keys.Where(k => !listed.Contains(k))) errors.Add($"unlisted row {key.Level}_{key.Type}_{key.Var}");
        if (rows.Count != RowCount) errors.Add($"{rows.Count} rows instead of {RowCount}");
        foreach (var fixedRow in FixedRows.Where(f => !rows.Contains(f))) errors.Add("missing fixed row " + fixedRow);

        static int Total(int[] n) => n[3] + n[4] + n[5] + n[6] + n[7] + n[12] + n[13];
        foreach (var ((level, type, variation), n) in parsed)
        {
            if (parsed.TryGetValue((level + 1, type, variation), out var next) && Total(next) < Total(n))
                errors.Add($"{level + 1}_{type}_{variation} is weaker than {level}_{type}_{variation}");
        }
        var means = Ranges.Keys.Order().Select(level => parsed.Where(p => p.Key.Level == level).Select(p => (double)Total(p.Value)).DefaultIfEmpty(0).Average()).ToList();
        for (var i = 1; i < means.Count; i++)
        {
            if (means[i] <= means[i - 1]) errors.Add($"cup level {i + 4} is not harder on average than cup level {i + 3}");
        }
        return errors;
    }

    /// <summary>Level, type, variation and the eleven numbers of a row, or null when it is not of the row form.</summary>
    private static int[]? Parse(string row)
    {
        var comma = row.IndexOf(',');
        if (comma < 0) return null;
        var parts = new[] { row[..comma] }.Concat(row[(comma + 1)..].Split('|')).ToArray();
        if (parts.Length != 14) return null;
        var n = new int[14];
        for (var i = 0; i < 14; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n[i])) return null;
        }
        return n;
    }

    /// <summary>The C# source of the table the game is built with.</summary>
    public static string GenerateSource(IReadOnlyList<string> rows)
    {
        var sb = new StringBuilder();
        sb.Append("// <auto-generated>\n");
        sb.Append("// Built by tools/Zimo.DataTool from data/src/cpu-levels.txt; edit the source and run the tool.\n");
        sb.Append("// </auto-generated>\n");
        sb.Append("namespace Zimo.Core;\n\n");
        sb.Append("public partial class CPUData\n{\n");
        sb.Append("    internal static readonly string[] Rows =\n    {\n");
        foreach (var row in rows) sb.Append("        \"").Append(row).Append("\",\n");
        sb.Append("    };\n}\n");
        return sb.ToString();
    }
}
