using System.Globalization;
using System.Reflection;
using System.Text;
using Zimo.Battle;
using Zimo.Platform.Services;

namespace Zimo.DataTool;

/// <summary>The CPU tuning records: the readable level table and the record files and default record built from it.</summary>
public static class CpuTuning
{
    public const int Levels = 8;
    public const int Types = 12;
    public const int TutorialLevel = 100, TutorialType = 1;

    private static readonly string[] Derived =
        ["jumpRate", "rollRate", "crouchRate", "bigRate", "normalRate", "interceptBig", "interceptNormal", "chargeStand", "chargeCrouch"];

    /// <summary>Members whose value must not fall as the level rises (the CPU gets no weaker).</summary>
    private static readonly string[] Rising =
        ["attackSuccessRate", "jumpRate", "rollRate", "crouchRate", "crouchSuccessRate", "rollSuccessRate", "interceptNormal", "bigRate"];

    /// <summary>Members whose value must not rise with the level (turns come sooner).</summary>
    private static readonly string[] Falling = ["intervalForAttack", "intervalForDefense"];

    public sealed class Source
    {
        public readonly Dictionary<string, string[]> LevelRows = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> Windows = new(StringComparer.Ordinal);
        public readonly Dictionary<int, Dictionary<string, string>> TypeRows = new();
        public readonly Dictionary<string, string> Tutorial = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> Default = new(StringComparer.Ordinal);
    }

    /// <summary>The records built from a source: one per (level, type), the tutorial's and the default.</summary>
    public sealed record Built(SortedDictionary<(int Level, int Type), AIParams> Records, AIParams Tutorial, AIParams Default)
    {
        /// <summary>Every record file: its name under data/ai and the record, in a stable order.</summary>
        public IEnumerable<(string File, AIParams Record)> Files()
        {
            foreach (var ((level, type), r) in Records) yield return (FileName(level, type, 0), r);
            yield return (FileName(TutorialLevel, TutorialType, 0), Tutorial);
        }
    }

    public static string FileName(int level, int type, int variation) =>
        Path.GetFileName(string.Format(CultureInfo.InvariantCulture, AIParamEditor.DefaultFilenameFormat, level, type, variation));

    public static Source Parse(string[] lines, List<string> errors)
    {
        var src = new Source();
        Dictionary<string, string>? section = null;
        var inLevels = false;
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            var where = $"cpu-tuning.txt:{n + 1}";
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (line.StartsWith('[') && line.EndsWith(']'))
            {
                var name = line[1..^1].Trim();
                inLevels = name == "levels";
                section = name switch
                {
                    "levels" => null,
                    "windows" => src.Windows,
                    "tutorial" => src.Tutorial,
                    "default" => src.Default,
                    _ when name.StartsWith("type ", StringComparison.Ordinal)
                           && int.TryParse(name[5..], NumberStyles.None, CultureInfo.InvariantCulture, out var t) && t is >= 0 and < Types
                        => src.TypeRows[t] = new Dictionary<string, string>(StringComparer.Ordinal),
                    _ => null,
                };
                if (!inLevels && section is null) errors.Add($"{where}: unknown section [{name}]");
                continue;
            }
            if (inLevels)
            {
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != Levels + 1) errors.Add($"{where}: {parts[0]} needs {Levels} values, one per level");
                else if (!src.LevelRows.TryAdd(parts[0], parts[1..])) errors.Add($"{where}: {parts[0]} appears twice");
                continue;
            }
            var eq = line.IndexOf('=');
            if (section is null || eq < 0)
            {
                errors.Add($"{where}: expected \"member = value\"");
                continue;
            }
            if (!section.TryAdd(line[..eq].Trim(), line[(eq + 1)..].Trim())) errors.Add($"{where}: {line[..eq].Trim()} appears twice");
        }
        return src;
    }

    public static Built Build(Source src, List<string> errors)
    {
        var records = new SortedDictionary<(int, int), AIParams>();
        for (var level = 0; level < Levels; level++)
        {
            for (var type = 0; type < Types; type++)
            {
                var r = ForLevel(src, level, errors);
                if (src.TypeRows.TryGetValue(type, out var rows))
                    foreach (var (member, text) in rows) Set(r, member, text, $"[type {type}]", errors);
                r.singlePlayLevel = level;
                r.charType = type;
                records[(level, type)] = r;
            }
        }
        var tutorial = FromSection(src, src.Tutorial, "tutorial", errors);
        tutorial.singlePlayLevel = TutorialLevel;
        tutorial.charType = TutorialType;
        var fallback = FromSection(src, src.Default, "default", errors);
        return new Built(records, tutorial, fallback);
    }

    private static AIParams FromSection(Source src, Dictionary<string, string> section, string name, List<string> errors)
    {
        if (!section.TryGetValue("from", out var from) || !int.TryParse(from, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level >= Levels)
        {
            errors.Add($"cpu-tuning.txt: [{name}] needs \"from = level\" with a level 0 to {Levels - 1}");
            return new AIParams();
        }
        var r = ForLevel(src, level, errors);
        foreach (var (member, text) in section.Where(kv => kv.Key != "from")) Set(r, member, text, $"[{name}]", errors);
        return r;
    }

    private static AIParams ForLevel(Source src, int level, List<string> errors)
    {
        var r = new AIParams();
        foreach (var (member, text) in src.Windows) Set(r, member, text, "[windows]", errors);
        float K(string knob) => src.LevelRows.TryGetValue(knob, out var v) ? Num(v[level], knob, errors) : Missing(knob, errors);
        foreach (var (member, values) in src.LevelRows.Where(kv => !Derived.Contains(kv.Key))) Set(r, member, values[level], "[levels]", errors);
        float jump = K("jumpRate"), roll = K("rollRate"), crouch = K("crouchRate");
        var boost = MathF.Min(1.25f, 1f / MathF.Max(1e-6f, jump + roll + crouch));
        r.defenseJudgeRangeAndRates =
        [
            new() { rangeLwHPRate = 0, rangeHiHpRate = 0.35f, rateJump = jump * boost, rateRoll = roll * boost, rateCrouch = crouch * boost },
            new() { rangeLwHPRate = 0.35f, rangeHiHpRate = 1, rateJump = jump, rateRoll = roll, rateCrouch = crouch },
        ];
        float big = K("bigRate"), normal = K("normalRate");
        r.attackRateBySp =
        [
            new() { rangeLwSPRate = 0, rangeHiSPRate = 0.0399f, rateBigAttack = 0, rateNormalAttack = normal + big * 0.5f },
            new() { rangeLwSPRate = 0.04f, rangeHiSPRate = 1, rateBigAttack = big, rateNormalAttack = normal },
        ];
        r.rateInterceptionByAttack = new() { rateBigAttack = K("interceptBig"), rateNormalAttack = K("interceptNormal") };
        r.chargeTypeRate = new() { rateStand = K("chargeStand"), rateCrouch = K("chargeCrouch") };
        return r;
    }

    private static float Missing(string knob, List<string> errors)
    {
        errors.Add($"cpu-tuning.txt: [levels] has no {knob}");
        return 0;
    }

    private static float Num(string text, string what, List<string> errors)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return f;
        errors.Add($"cpu-tuning.txt: {what}: \"{text}\" is not a number");
        return 0;
    }

    private static void Set(AIParams r, string member, string text, string where, List<string> errors)
    {
        var field = typeof(AIParams).GetField(member, BindingFlags.Public | BindingFlags.Instance);
        if (field is null || member is "singlePlayLevel" or "charType" or "charVariation")
        {
            errors.Add($"cpu-tuning.txt: {where} sets {member}, which is not a tuning member");
            return;
        }
        var what = $"{where} {member}";
        if (field.FieldType == typeof(float)) field.SetValue(r, Num(text, what, errors));
        else if (field.FieldType == typeof(bool))
        {
            if (text is "true" or "false") field.SetValue(r, text == "true");
            else errors.Add($"cpu-tuning.txt: {what}: \"{text}\" is not true or false");
        }
        else if (field.FieldType == typeof(JudgeRange))
        {
            var (lw, hi) = Range(text, what, errors);
            field.SetValue(r, new JudgeRange { lw = lw, hi = hi });
        }
        else if (field.FieldType == typeof(BallSpeedAndDistanceRange[]))
        {
            var rows = new List<BallSpeedAndDistanceRange>();
            foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
            {
                var colon = part.IndexOf(':');
                if (colon < 0)
                {
                    errors.Add($"cpu-tuning.txt: {what}: \"{part}\" is not speed:near..far");
                    continue;
                }
                var (near, far) = Range(part[(colon + 1)..], what, errors);
                rows.Add(new BallSpeedAndDistanceRange { ballSpeed = Num(part[..colon], what, errors), nearX = near, farX = far });
            }
            field.SetValue(r, rows.ToArray());
        }
        else errors.Add($"cpu-tuning.txt: {what} cannot be set from text");
    }

    private static (float, float) Range(string text, string what, List<string> errors)
    {
        var dots = text.IndexOf("..", StringComparison.Ordinal);
        if (dots < 0)
        {
            errors.Add($"cpu-tuning.txt: {what}: \"{text}\" is not low..high");
            return (0, 0);
        }
        return (Num(text[..dots], what, errors), Num(text[(dots + 2)..], what, errors));
    }

    /// <summary>Rates in [0, 1], positive turn intervals, ordered windows, attack rows that do not overlap, and a CPU
    /// that gets no weaker, and turns no slower, as the level rises.</summary>
    public static List<string> Validate(Source src, Built built)
    {
        var errors = new List<string>();
        foreach (var (file, r) in built.Files().Append(("default", built.Default)))
        {
            if (!(r.intervalForAttack > 0) || !(r.intervalForDefense > 0)) errors.Add($"{file}: turn intervals must be above 0");
            foreach (var (name, rate) in Rates(r).Where(x => x.Rate is < 0 or > 1)) errors.Add($"{file}: {name} {rate} is not a chance in [0, 1]");
            foreach (var row in r.defenseJudgeRangeAndRates.Where(d => d.rateJump + d.rateRoll + d.rateCrouch > 1))
                errors.Add($"{file}: defence row from HP {row.rangeLwHPRate} has rates above 1 in sum");
            foreach (var row in r.attackRateBySp.Where(a => a.rateBigAttack + a.rateNormalAttack > 1))
                errors.Add($"{file}: attack row from SP {row.rangeLwSPRate} has rates above 1 in sum");
            var sp = r.attackRateBySp.OrderBy(a => a.rangeLwSPRate).ToList();
            for (var i = 1; i < sp.Count; i++)
                if (sp[i].rangeLwSPRate <= sp[i - 1].rangeHiSPRate) errors.Add($"{file}: attack rows by SP overlap");
            foreach (var w in Windows(r).Where(w => w.Row.nearX > w.Row.farX)) errors.Add($"{file}: {w.Name} window {w.Row.nearX}..{w.Row.farX} is reversed");
        }
        foreach (var knob in Rising.Concat(Falling))
        {
            if (!src.LevelRows.TryGetValue(knob, out var values)) continue;
            var nums = values.Select(v => float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : float.NaN).ToArray();
            for (var l = 1; l < nums.Length; l++)
            {
                if (Rising.Contains(knob) ? nums[l] < nums[l - 1] : nums[l] > nums[l - 1])
                    errors.Add($"cpu-tuning.txt: {knob} makes level {l} weaker than level {l - 1}");
            }
        }
        return errors;
    }

    private static IEnumerable<(string Name, float Rate)> Rates(AIParams r)
    {
        foreach (var f in typeof(AIParams).GetFields().Where(f => f.FieldType == typeof(float) && f.Name.EndsWith("Rate", StringComparison.Ordinal)))
            yield return (f.Name, (float)f.GetValue(r)!);
        yield return ("rateInterceptionByAttack.rateBigAttack", r.rateInterceptionByAttack.rateBigAttack);
        yield return ("rateInterceptionByAttack.rateNormalAttack", r.rateInterceptionByAttack.rateNormalAttack);
        yield return ("chargeTypeRate sum", r.chargeTypeRate.rateStand + r.chargeTypeRate.rateCrouch);
    }

    private static IEnumerable<(string Name, BallSpeedAndDistanceRange Row)> Windows(AIParams r) =>
        new[] { ("judgeAvoidJumpByBallSpd", r.judgeAvoidJumpByBallSpd), ("judgeAvoidJumpByBallSpdBig", r.judgeAvoidJumpByBallSpdBig),
                ("rangeInterceptionByAttack", r.rangeInterceptionByAttack), ("rangeRoll", r.rangeRoll),
                ("judgeNoAttackUBallRangeAndSpd", r.judgeNoAttackUBallRangeAndSpd) }
            .SelectMany(t => t.Item2.Select(row => (t.Item1, row)));

    /// <summary>The stored bytes of a record (what <see cref="BinaryUtil{T}"/> writes).</summary>
    public static byte[] Bytes(AIParams r) => NrbfWriter.ToArray(((INrbfRecord<AIParams>)r).ToNrbf());

    /// <summary>The C# source of the scene's default record: its stored bytes, read back at start.</summary>
    public static string GenerateDefaultSource(AIParams r)
    {
        var bytes = Bytes(r);
        var sb = new StringBuilder();
        sb.Append("// <auto-generated>\n");
        sb.Append("// Built by tools/Zimo.DataTool from the [default] section of data/src/cpu-tuning.txt; edit the source and run the tool.\n");
        sb.Append("// </auto-generated>\n");
        sb.Append("namespace Zimo.Battle;\n\n");
        sb.Append("public sealed partial class AIParams\n{\n");
        sb.Append("    private static readonly byte[] DefaultRecordBytes =\n    [\n");
        for (var i = 0; i < bytes.Length; i += 24)
        {
            sb.Append("        ");
            sb.Append(string.Join(", ", bytes.Skip(i).Take(24).Select(b => "0x" + b.ToString("x2", CultureInfo.InvariantCulture))));
            sb.Append(",\n");
        }
        sb.Append("    ];\n}\n");
        return sb.ToString();
    }
}
