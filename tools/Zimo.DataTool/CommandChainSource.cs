using System.Globalization;
using System.Text;
using Zimo.Battle;
using static Zimo.Battle.CommandSequences;

namespace Zimo.DataTool;

/// <summary>The battle controls' input sequences: the readable source and the C# table they are built into.</summary>
public static class CommandChainSource
{
    /// <summary>The names the controls poll; every set must chain each of them.</summary>
    public static readonly string[] Names =
    [
        "SPMode", "ShotCharge", "StopShotCharge", "Shot2", "BigShot2", "UShot2", "BigShot", "UShot", "Shot",
        "RollCharge", "StopRollCharge", "Rolling", "Jump", "Crouch", "Punch", "Kick",
    ];

    public static readonly string[] Sets = ["command", "charge"];
    public static readonly string[] NotationMoves = ["SAtk", "LAtk", "UAtk", "Dodge"];
    private static readonly string[] Buttons = ["Fire1", "Fire2", "Fire3", "Jump"];
    private static readonly string[] Arrows = ["↖", "↑", "↗", "→", "↘", "↓", "↙", "←"];

    public sealed record ChainSet(string Name, List<InputSequence> Sequences, Dictionary<string, string> Notation);

    /// <summary>Parses the source; problems go to <paramref name="errors"/> with their line numbers.</summary>
    public static List<ChainSet> Parse(string[] lines, List<string> errors)
    {
        var sets = new List<ChainSet>();
        ChainSet? current = null;
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            var where = $"command-sequences.txt:{n + 1}";
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (line.StartsWith('[') && line.EndsWith(']'))
            {
                current = new ChainSet(line[1..^1].Trim(), new List<InputSequence>(), new Dictionary<string, string>());
                sets.Add(current);
                continue;
            }
            var eq = line.IndexOf('=');
            if (current is null || eq < 0)
            {
                errors.Add($"{where}: expected a [set] or a \"Name = chain\" line");
                continue;
            }
            var name = line[..eq].Trim();
            var body = line[(eq + 1)..].Trim();
            if (name.StartsWith("notation ", StringComparison.Ordinal))
            {
                current.Notation[name["notation ".Length..].Trim()] = body;
                continue;
            }
            var seq = ParseChain(name, body, where, errors);
            if (seq is not null) current.Sequences.Add(seq);
        }
        return sets;
    }

    private static InputSequence? ParseChain(string name, string body, string where, List<string> errors)
    {
        var steps = new List<commandStep>();
        foreach (var rawGroup in body.Split(','))
        {
            var tokens = rawGroup.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            float? deadline = null, anticipation = null;
            var groupStart = steps.Count;
            var expectStep = true;
            foreach (var t in tokens)
            {
                if (t.StartsWith('@') || t.StartsWith('~'))
                {
                    if (!float.TryParse(t[1..], NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
                    {
                        errors.Add($"{where}: \"{t}\" is not a number");
                        return null;
                    }
                    if (t[0] == '@') deadline = f; else anticipation = f;
                    continue;
                }
                if (t is "|" or "&")
                {
                    if (expectStep || steps.Count == groupStart)
                    {
                        errors.Add($"{where}: \"{t}\" without a step before it");
                        return null;
                    }
                    steps[^1]._Operator = t == "|" ? Operator.Or : Operator.And;
                    expectStep = true;
                    continue;
                }
                if (!expectStep)
                {
                    errors.Add($"{where}: steps of a group must be joined by | or &");
                    return null;
                }
                var step = ParseStep(t, where, errors);
                if (step is null) return null;
                step.id = steps.Count;
                steps.Add(step);
                expectStep = false;
            }
            if (steps.Count == groupStart || expectStep)
            {
                errors.Add($"{where}: an empty group or a group ending in an operator");
                return null;
            }
            var closing = steps[^1];
            closing._Operator = Operator.Next;
            if (deadline is { } d) closing.deadline = d;
            if (anticipation is { } a) closing.Antecipation = a;
        }
        var seq = new InputSequence { Name = name, commandList = steps.ToArray() };
        FitLinks(seq);
        return seq;
    }

    private static commandStep? ParseStep(string token, string where, List<string> errors)
    {
        var colon = token.LastIndexOf(':');
        if (colon <= 0)
        {
            errors.Add($"{where}: \"{token}\" is not input:event");
            return null;
        }
        var input = token[..colon];
        InputEvent? ev = token[(colon + 1)..] switch
        {
            "down" => InputEvent.ButtonDown,
            "hold" => InputEvent.ButtonHold,
            "up" => InputEvent.ButtonUp,
            "released" => InputEvent.ButtonReleased,
            _ => null,
        };
        if (ev is null)
        {
            errors.Add($"{where}: \"{token}\" has an unknown event");
            return null;
        }
        var arrow = Arrows.Contains(input);
        if (!arrow && !Buttons.Contains(input))
        {
            errors.Add($"{where}: \"{input}\" is neither an arrow nor one of {string.Join(", ", Buttons)}");
            return null;
        }
        return new commandStep
        {
            IsAbstractedDiretional = arrow,
            RealAxisButtonName = input,
            NegativeRealAxisButtonName = input,
            axisInversion = arrow ? AxisInversion.InvertRelativeToHorizontalFacing : AxisInversion.NoInvert,
            inputEvent = ev.Value,
        };
    }

    /// <summary>Each set present once, with every polled name and every move's notation.</summary>
    public static List<string> Validate(IReadOnlyList<ChainSet> sets)
    {
        var errors = new List<string>();
        foreach (var set in Sets)
        {
            var found = sets.Where(s => s.Name == set).ToList();
            if (found.Count != 1)
            {
                errors.Add($"command-sequences.txt: set [{set}] appears {found.Count} times");
                continue;
            }
            foreach (var name in Names.Where(n => found[0].Sequences.All(s => s.Name != n)))
                errors.Add($"command-sequences.txt: [{set}] has no chain for \"{name}\"");
            foreach (var move in NotationMoves.Where(m => !found[0].Notation.ContainsKey(m)))
                errors.Add($"command-sequences.txt: [{set}] has no notation for {move}");
        }
        foreach (var extra in sets.Where(s => !Sets.Contains(s.Name)))
            errors.Add($"command-sequences.txt: unknown set [{extra.Name}]");
        foreach (var s in sets)
        {
            foreach (var seq in s.Sequences.Where(q => !Names.Contains(q.Name)))
                errors.Add($"command-sequences.txt: [{s.Name}] chains \"{seq.Name}\", which the controls never poll");
        }
        return errors;
    }

    /// <summary>Every fighter's command texts are its set's notation (the move list shows what the chains do).</summary>
    public static List<string> ValidateFighterNotation(IReadOnlyList<ChainSet> sets, IEnumerable<Zimo.Assets.FighterTemplateData> fighters)
    {
        var errors = new List<string>();
        foreach (var f in fighters)
        {
            var charge = f.TimeForChargingShot > 0.0001f || f.TimeForChargingRoll > 0.0001f;
            var set = sets.FirstOrDefault(s => s.Name == (charge ? "charge" : "command"));
            if (set is null) continue;
            foreach (var (move, text) in new[] { ("SAtk", f.CommandSAtk), ("LAtk", f.CommandLAtk), ("UAtk", f.CommandUAtk), ("Dodge", f.CommandDodge) })
            {
                if (set.Notation.TryGetValue(move, out var want) && want != text)
                    errors.Add($"fighters.json: type {f.Type} writes \"{text}\" for {move}; its [{set.Name}] sequences read \"{want}\"");
            }
        }
        return errors;
    }

    /// <summary>The C# source of the fitted chains.</summary>
    public static string GenerateSource(IReadOnlyList<ChainSet> sets)
    {
        var sb = new StringBuilder();
        sb.Append("// <auto-generated>\n");
        sb.Append("// Built by tools/Zimo.DataTool from data/src/command-sequences.txt; edit the source and run the tool.\n");
        sb.Append("// </auto-generated>\n");
        sb.Append("using static Zimo.Battle.CommandSequences;\n\n");
        sb.Append("namespace Zimo.Battle;\n\n");
        sb.Append("public static partial class CommandChains\n{\n");
        foreach (var set in Sets.Select(n => sets.First(s => s.Name == n)))
        {
            var title = char.ToUpperInvariant(set.Name[0]) + set.Name[1..];
            foreach (var move in NotationMoves)
                sb.Append($"    public const string {title}Notation{move} = {Literal(set.Notation[move])};\n");
            sb.Append($"\n    private static InputSequence[] Build{title}() =>\n    [\n");
            foreach (var seq in set.Sequences)
            {
                sb.Append($"        Seq({Literal(seq.Name)}, [{string.Join(", ", seq.CommandStepsToAntecipate)}],\n");
                for (var i = 0; i < seq.commandList.Length; i++)
                {
                    var s = seq.commandList[i];
                    sb.Append(string.Create(CultureInfo.InvariantCulture,
                        $"            Step({s.next}, {s.first}, {s.Or}, {s.And}, {s.id}, {Bool(s.IsAxis)}, {Bool(s.IsAbstractedDiretional)}, " +
                        $"{Literal(s.RealAxisButtonName)}, {Literal(s.NegativeRealAxisButtonName)}, Operator.{s._Operator}, InputEvent.{s.inputEvent}, " +
                        $"AxisInversion.{s.axisInversion}, {F(s.deadline)}, {F(s.Antecipation)})"));
                    sb.Append(i == seq.commandList.Length - 1 ? "),\n" : ",\n");
                }
            }
            sb.Append("    ];\n\n");
        }
        sb.Length--;
        sb.Append("}\n");
        return sb.ToString();
    }

    private static string Bool(bool b) => b ? "true" : "false";
    private static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture) + "f";
    private static string Literal(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}
