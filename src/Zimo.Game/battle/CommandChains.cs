using static Zimo.Battle.CommandSequences;

namespace Zimo.Battle;

/// <summary>
/// The battle controls' input sequences, authored in data/src/command-sequences.txt and built (links fitted) into
/// <c>CommandChains.Rows.cs</c> by the data tool: one set for fighters that throw on a command, one for charge
/// fighters. Each call builds fresh sequences, since a recogniser keeps its progress in them.
/// </summary>
public static partial class CommandChains
{
    /// <summary>New sequences of the set for a charge fighter or a command fighter.</summary>
    public static InputSequence[] For(bool isChargeType) => isChargeType ? BuildCharge() : BuildCommand();

    /// <summary>The move list's notation of the small, big and U shot and the dodge for the set.</summary>
    public static (string SAtk, string LAtk, string UAtk, string Dodge) Notation(bool isChargeType) => isChargeType
        ? (ChargeNotationSAtk, ChargeNotationLAtk, ChargeNotationUAtk, ChargeNotationDodge)
        : (CommandNotationSAtk, CommandNotationLAtk, CommandNotationUAtk, CommandNotationDodge);

    private static InputSequence Seq(string name, int[] early, params commandStep[] steps) =>
        new() { Name = name, commandList = steps, CommandStepsToAntecipate = early };

    private static commandStep Step(int next, int first, int or, int and, int id, bool isAxis, bool isDirection,
        string name, string negativeName, Operator op, InputEvent ev, AxisInversion inversion, float deadline, float anticipation) => new()
    {
        next = next, first = first, Or = or, And = and, id = id, IsAxis = isAxis, IsAbstractedDiretional = isDirection,
        RealAxisButtonName = name, NegativeRealAxisButtonName = negativeName, _Operator = op, inputEvent = ev,
        axisInversion = inversion, deadline = deadline, Antecipation = anticipation,
    };
}
