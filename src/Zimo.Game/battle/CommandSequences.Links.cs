namespace Zimo.Battle;

public partial class CommandSequences
{
    /// <summary>
    /// Fits the links of an authored step list in place: <c>And</c>, <c>Or</c>, <c>next</c> and <c>first</c>, the
    /// deadline and anticipation of each group (every step takes the values of the step that closes its group), the
    /// steps to watch for early inputs, and the mirrored names of direction steps. Run when sequences are authored
    /// (the data tool), not during play.
    /// </summary>
    public static void FitLinks(InputSequence sequence)
    {
        var s = sequence.commandList;
        var n = s.Length;
        if (n == 0)
        {
            sequence.CommandStepsToAntecipate = [];
            return;
        }
        if (n == 1)
        {
            s[0].next = s[0].first = s[0].Or = s[0].And = -1;
        }
        else
        {
            var last = n - 1;
            for (var i = 0; i < last; i++) s[i].And = s[i]._Operator == Operator.And ? i + 1 : -1;
            for (var i = 0; i < last; i++)
            {
                s[i].Or = -1;
                for (var j = i; j < last; j++)
                {
                    if (s[j]._Operator == Operator.Or) { s[i].Or = j + 1; break; }
                    if (s[j]._Operator == Operator.Next) break;
                }
            }
            for (var i = 0; i < last; i++)
            {
                s[i].next = -1;
                for (var j = i; j < last; j++)
                {
                    if (s[j]._Operator != Operator.Next) continue;
                    s[i].next = j + 1;
                    s[i].deadline = s[j].deadline;
                    break;
                }
            }
            for (var k = last; k >= 1; k--)
            {
                for (var l = k - 1; l >= 0; l--)
                {
                    if (s[l]._Operator != Operator.Next) continue;
                    s[k].first = l + 1;
                    break;
                }
            }
            s[0].first = 0;
            s[last].Or = s[last].next = s[last].And = -1;
        }

        var d = 999999f;
        for (var i = n - 1; i >= 0; i--)
        {
            if (i == n - 1 || s[i]._Operator == Operator.Next) d = s[i].deadline;
            else s[i].deadline = d;
        }
        var a = 999999f;
        var early = new List<int>();
        for (var i = n - 1; i >= 0; i--)
        {
            if (i == n - 1 || s[i]._Operator == Operator.Next) a = s[i].Antecipation;
            else s[i].Antecipation = a;
            if (s[i].Antecipation < 0 && !early.Contains(i)) early.Add(i);
        }
        sequence.CommandStepsToAntecipate = early.ToArray();

        foreach (var step in s)
        {
            if (!step.IsAbstractedDiretional || string.IsNullOrEmpty(step.RealAxisButtonName)) continue;
            step.NegativeRealAxisButtonName = step.axisInversion switch
            {
                AxisInversion.InvertRelativeToHorizontalFacing => MirrorHorizontal(step.RealAxisButtonName),
                AxisInversion.InvertRelativeToVerticalFacing => MirrorVertical(step.RealAxisButtonName),
                _ => step.NegativeRealAxisButtonName,
            };
        }
    }

    /// <summary>The direction seen from the other side: ↗↔↖, →↔←, ↘↔↙; ↑, ↓ and other names unchanged.</summary>
    public static string MirrorHorizontal(string d) => d switch
    {
        AbstractedDirectional.UpRight => AbstractedDirectional.UpLeft,
        AbstractedDirectional.UpLeft => AbstractedDirectional.UpRight,
        AbstractedDirectional.Right => AbstractedDirectional.Left,
        AbstractedDirectional.Left => AbstractedDirectional.Right,
        AbstractedDirectional.DownRight => AbstractedDirectional.DownLeft,
        AbstractedDirectional.DownLeft => AbstractedDirectional.DownRight,
        _ => d,
    };

    /// <summary>The direction upside down: ↗↔↘, ↑↔↓, ↖↔↙; ← , → and other names unchanged.</summary>
    public static string MirrorVertical(string d) => d switch
    {
        AbstractedDirectional.UpRight => AbstractedDirectional.DownRight,
        AbstractedDirectional.DownRight => AbstractedDirectional.UpRight,
        AbstractedDirectional.Up => AbstractedDirectional.Down,
        AbstractedDirectional.Down => AbstractedDirectional.Up,
        AbstractedDirectional.UpLeft => AbstractedDirectional.DownLeft,
        AbstractedDirectional.DownLeft => AbstractedDirectional.UpLeft,
        _ => d,
    };
}
