using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Zimo.Assets;
using Zimo.Core;

namespace Zimo.DataTool;

/// <summary>The fighter template values: the readable JSON source and the C# table it is built into.</summary>
public static class FighterTables
{
    /// <summary>Reads data/src/fighters.json; problems are added to <paramref name="errors"/>.</summary>
    public static List<FighterTemplateData> ReadSource(string path, List<string> errors)
    {
        var rows = new List<FighterTemplateData>();
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        foreach (var e in doc.RootElement.GetProperty("fighters").EnumerateArray())
        {
            try
            {
                var range = e.GetProperty("jumpToDown");
                var commands = e.GetProperty("commands");
                var patterns = e.GetProperty("patterns");
                rows.Add(new FighterTemplateData
                {
                    Type = e.GetProperty("type").GetInt32(),
                    IsAttackIsPunch = e.GetProperty("attackIsPunch").GetBoolean(),
                    TimeForChargingShot = e.GetProperty("chargeShot").GetSingle(),
                    TimeForChargingRoll = e.GetProperty("chargeRoll").GetSingle(),
                    JumpToDownRange = new Vector2(range[0].GetSingle(), range[1].GetSingle()),
                    OffsetYJumpingShooting = e.GetProperty("offsetYJumpingShooting").GetSingle(),
                    OffsetYJumpingRolling = e.GetProperty("offsetYJumpingRolling").GetSingle(),
                    JumpTouchdown = e.GetProperty("jumpTouchdown").GetSingle(),
                    DownTouchdown = e.GetProperty("downTouchdown").GetSingle(),
                    KipUpTouchdown = e.GetProperty("kipUpTouchdown").GetSingle(),
                    ShotFire = e.GetProperty("shotFire").GetSingle(),
                    ShotInAirFire = e.GetProperty("shotInAirFire").GetSingle(),
                    KickEnd = e.GetProperty("kickEnd").GetSingle(),
                    PunchEnd = e.GetProperty("punchEnd").GetSingle(),
                    CommandSAtk = commands.GetProperty("sAtk").GetString() ?? "",
                    CommandLAtk = commands.GetProperty("lAtk").GetString() ?? "",
                    CommandUAtk = commands.GetProperty("uAtk").GetString() ?? "",
                    CommandDodge = commands.GetProperty("dodge").GetString() ?? "",
                    PatternSAtk = patterns.GetProperty("sAtk").GetString() ?? "",
                    PatternLAtk = patterns.GetProperty("lAtk").GetString() ?? "",
                    PatternUAtk = patterns.GetProperty("uAtk").GetString() ?? "",
                    PatternDodge = patterns.GetProperty("dodge").GetString() ?? "",
                });
            }
            catch (Exception ex) when (ex is KeyNotFoundException or InvalidOperationException or FormatException or IndexOutOfRangeException)
            {
                errors.Add($"{path}: fighter {rows.Count}: {ex.Message}");
            }
        }
        return rows;
    }

    /// <summary>Every type once, in order; the points inside the windows the fighter relies on (touchdown before the
    /// jump counts as over, ground shots fire below 0.7, air shots below 0.6, punches and kicks end before their
    /// state does); charge times not negative, with at least one charge-shot and one charge-roll type; every move with a
    /// notation and a gesture pattern that exists in <paramref name="gestureFolder"/>.</summary>
    public static List<string> Validate(IReadOnlyList<FighterTemplateData> rows, string gestureFolder)
    {
        var errors = new List<string>();
        if (rows.Count != CharacterValues.TypeCount) errors.Add($"{rows.Count} fighters instead of {CharacterValues.TypeCount}");
        for (var i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            var at = $"fighter type {r.Type}";
            if (r.Type != i) errors.Add($"fighter {i} has type {r.Type}; types must run 0 to 11 in order");
            static bool Open(float v, float lo, float hi) => v > lo && v < hi;
            if (!Open(r.JumpTouchdown, FighterClips.JumpTakeOff, 0.7f)) errors.Add($"{at}: jumpTouchdown {r.JumpTouchdown} must lie after take-off and before 0.7");
            if (!Open(r.ShotFire, 0f, 0.7f)) errors.Add($"{at}: shotFire {r.ShotFire} must lie in (0, 0.7)");
            if (!Open(r.ShotInAirFire, 0f, 0.6f)) errors.Add($"{at}: shotInAirFire {r.ShotInAirFire} must lie in (0, 0.6)");
            if (!Open(r.KickEnd, 0f, 1f)) errors.Add($"{at}: kickEnd {r.KickEnd} must lie in (0, 1)");
            if (!Open(r.PunchEnd, 0f, 1f)) errors.Add($"{at}: punchEnd {r.PunchEnd} must lie in (0, 1)");
            if (!Open(r.DownTouchdown, 0f, 1f) || !Open(r.KipUpTouchdown, 0f, 1f)) errors.Add($"{at}: the down and kip-up touchdowns must lie in (0, 1)");
            if (r.JumpToDownRange.X < 0 || r.JumpToDownRange.X > r.JumpToDownRange.Y || r.JumpToDownRange.Y > 0.7f)
                errors.Add($"{at}: jumpToDown must be a range within 0 to 0.7");
            if (r.TimeForChargingShot < 0 || r.TimeForChargingRoll < 0) errors.Add($"{at}: charge times must not be negative");
            foreach (var (name, text) in new[] { ("sAtk", r.CommandSAtk), ("lAtk", r.CommandLAtk), ("uAtk", r.CommandUAtk), ("dodge", r.CommandDodge) })
                if (string.IsNullOrWhiteSpace(text)) errors.Add($"{at}: command {name} is empty");
            foreach (var pattern in new[] { r.PatternSAtk, r.PatternLAtk, r.PatternUAtk, r.PatternDodge })
                if (!File.Exists(Path.Combine(gestureFolder, pattern + ".json"))) errors.Add($"{at}: no gesture pattern \"{pattern}\" in {gestureFolder}");
        }
        if (!rows.Any(r => r.TimeForChargingShot > 0.0001f)) errors.Add("no fighter charges its shots");
        if (!rows.Any(r => r.TimeForChargingRoll > 0.0001f)) errors.Add("no fighter charges its rolls");
        return errors;
    }

    /// <summary>The C# table of the rows.</summary>
    public static string GenerateSource(IReadOnlyList<FighterTemplateData> rows)
    {
        static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture) + "f";
        static string S(string v) => "\"" + v.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
        var sb = new StringBuilder();
        sb.Append("// <auto-generated>\n// Built by tools/Zimo.DataTool from data/src/fighters.json; edit the source and run the tool.\n// </auto-generated>\n");
        sb.Append("using System.Numerics;\n\nnamespace Zimo.Assets;\n\npublic static partial class FighterTable\n{\n    internal static readonly FighterTemplateData[] Rows =\n    {\n");
        foreach (var r in rows)
        {
            sb.Append("        new()\n        {\n");
            sb.Append($"            Type = {r.Type}, IsAttackIsPunch = {(r.IsAttackIsPunch ? "true" : "false")}, TimeForChargingShot = {F(r.TimeForChargingShot)}, TimeForChargingRoll = {F(r.TimeForChargingRoll)},\n");
            sb.Append($"            JumpToDownRange = new Vector2({F(r.JumpToDownRange.X)}, {F(r.JumpToDownRange.Y)}), OffsetYJumpingShooting = {F(r.OffsetYJumpingShooting)}, OffsetYJumpingRolling = {F(r.OffsetYJumpingRolling)},\n");
            sb.Append($"            JumpTouchdown = {F(r.JumpTouchdown)}, DownTouchdown = {F(r.DownTouchdown)}, KipUpTouchdown = {F(r.KipUpTouchdown)},\n");
            sb.Append($"            ShotFire = {F(r.ShotFire)}, ShotInAirFire = {F(r.ShotInAirFire)}, KickEnd = {F(r.KickEnd)}, PunchEnd = {F(r.PunchEnd)},\n");
            sb.Append($"            CommandSAtk = {S(r.CommandSAtk)}, CommandLAtk = {S(r.CommandLAtk)}, CommandUAtk = {S(r.CommandUAtk)}, CommandDodge = {S(r.CommandDodge)},\n");
            sb.Append($"            PatternSAtk = {S(r.PatternSAtk)}, PatternLAtk = {S(r.PatternLAtk)}, PatternUAtk = {S(r.PatternUAtk)}, PatternDodge = {S(r.PatternDodge)},\n");
            sb.Append("        },\n");
        }
        sb.Append("    };\n}\n");
        return sb.ToString();
    }
}
