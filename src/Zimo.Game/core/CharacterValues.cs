/*
 * Holds the per-type data that other code looks up by character type number, with the type serving
 * as the row index of each table. The variation names decide which characters exist: the two
 * selection lists and the range checks are derived from the lengths of their rows. The timing
 * tables are stored as bare columns, and two parallel key arrays, BackToIdleStates and NetActions,
 * give each column its meaning when a caller's dictionary is filled. Static fields initialise from
 * top to bottom, so an array built from other fields must stay below them.
 */
using Zimo.Platform.Animation;
using Action = Zimo.Core.NetDelayCalcData.NetActionName;

namespace Zimo.Core;

/// <summary>The fixed catalogue of characters: types, variation names, the selection list and per-type timing tables.</summary>
public static class CharacterValues
{
    /// <summary>
    /// The numbers are the row indexes of the tables below, so they cannot be reordered on their
    /// own. The member names are not the displayed ones: YBot is shown as "M Bot".
    /// </summary>
    public enum CharacterType
    {
        YBot = 0,
        XBot = 1,
        Soldier = 2,
        AsobiChan = 3,
        TightsMan = 4,
        RobotKyle = 5,
        SchoolGirl = 6,
        Paladin = 7,
        CyberSoldier = 8,
        Kachujin = 9,
        Mutant = 10,
        Dreyar = 11,
    }

    /// <summary>
    /// Must equal the number of rows in the name and timing tables. Raising it without a new row in
    /// charVariationNames makes the list initialisers index past the end, and the whole class then
    /// fails to initialise.
    /// </summary>
    public const int TypeCount = 12;

    public static readonly string[] charTypeNames =
    {
        "M Bot", "W Bot", "SF Soldier", "Asobi Chan", "Tights Man", "Robot Kyle",
        "School Girl", "Paladin", "Cyber Soldier", "Kachujin", "Mutant", "Dreyar",
    };

    /// <summary>
    /// The length of a row is the type's number of variations, so adding a name here also adds a
    /// character to the selection lists. An empty name is a valid entry: type 2, variation 0 is
    /// listed and has no suffix. To tell it from an unknown pair, use IsListedCharacter and not the
    /// returned text.
    /// </summary>
    public static readonly string[][] charVariationNames =
    {
        new[] { "(BLU)", "(GRN)", "(RED)", "(SIL)", "(GLD)" },
        new[] { "(PNK)", "(VIO)", "(ORG)", "(WHT)" },
        new[] { "", "(RED)", "(GLD)", "DARK" },
        new[] { "", "(RED)", "(WHT)", "DARK" },
        new[] { "(BLK)", "ROCK", "FIRE" },
        new[] { "", "(GRN)", "(GLD)", "(LMI)" },
        new[] { "", "B-H", "P-H" },
        new[] { "", "(WHT)", "(GLD)" },
        new[] { "", "(BLU)", "(RBW)" },
        new[] { "", "(BLU)", "DARK" },
        new[] { "", "(RED)" },
        new[] { "", "Z" },
    };

    /// <summary>Types of the selection list: types in order, each repeated once per variation.</summary>
    public static readonly int[] charTypesForList = Enumerable.Range(0, TypeCount)
        .SelectMany(t => Enumerable.Repeat(t, charVariationNames[t].Length)).ToArray();

    /// <summary>Variations of the selection list, parallel to <see cref="charTypesForList"/>.</summary>
    public static readonly int[] charVarisForList = Enumerable.Range(0, TypeCount)
        .SelectMany(t => Enumerable.Range(0, charVariationNames[t].Length)).ToArray();

    /// <summary>
    /// These hashes are the keys of the back-to-idle table, so each text must match the animator's
    /// state name exactly. They have to stay above BackToIdleStates, which would otherwise copy
    /// zeros.
    /// </summary>
    public static readonly int HashJumping = Animator.StringToHash("Jumping");
    public static readonly int HashShooting = Animator.StringToHash("Shooting");
    public static readonly int HashShootingInAir = Animator.StringToHash("ShootingInAir");
    public static readonly int HashCrouching = Animator.StringToHash("Crouching");
    public static readonly int HashPunching = Animator.StringToHash("Punching");
    public static readonly int HashKicking = Animator.StringToHash("Kicking");
    public static readonly int HashRolling = Animator.StringToHash("Rolling");
    public static readonly int HashRollingInAir = Animator.StringToHash("RollingInAir");
    public static readonly int HashDamage = Animator.StringToHash("Damage");
    public static readonly int HashKipUp = Animator.StringToHash("KipUp");

    /// <summary>
    /// Gives the column order of the back-to-idle rows. Inserting or moving a state means changing
    /// every row in the same way, as the values are matched by position alone.
    /// </summary>
    private static readonly int[] BackToIdleStates =
    {
        HashJumping, HashShooting, HashShootingInAir, HashCrouching, HashPunching,
        HashKicking, HashRolling, HashRollingInAir, HashDamage, HashKipUp,
    };

    // Columns in the order of BackToIdleStates.
    private static readonly float[] IdleGroupA = { 0.1f, 0.2f, 0.1f, 0.05f, 0.2f, 0.2f, 0.25f, 0.1f, 0.05f, 0.25f };
    /// <summary>
    /// Differs from group A in shooting, punching and kicking, each 0.15 instead of 0.2.
    /// </summary>
    private static readonly float[] IdleGroupB = { 0.1f, 0.15f, 0.1f, 0.05f, 0.15f, 0.15f, 0.25f, 0.1f, 0.05f, 0.25f };
    /// <summary>
    /// Differs from group A in shooting (0.1) and punching (0.15).
    /// </summary>
    private static readonly float[] IdleGroupC = { 0.1f, 0.1f, 0.1f, 0.05f, 0.15f, 0.2f, 0.25f, 0.1f, 0.05f, 0.25f };
    /// <summary>
    /// Group A with punching and kicking shortened to 0.15.
    /// </summary>
    private static readonly float[] IdleType4 = { 0.1f, 0.2f, 0.1f, 0.05f, 0.15f, 0.15f, 0.25f, 0.1f, 0.05f, 0.25f };
    /// <summary>
    /// Group C with rolling shortened from 0.25 to 0.15.
    /// </summary>
    private static readonly float[] IdleType6 = { 0.1f, 0.1f, 0.1f, 0.05f, 0.15f, 0.2f, 0.15f, 0.1f, 0.05f, 0.25f };
    /// <summary>
    /// Group B with longer punching (0.25), rolling (0.4) and rolling in air (0.2).
    /// </summary>
    private static readonly float[] IdleType10 = { 0.1f, 0.15f, 0.1f, 0.05f, 0.25f, 0.15f, 0.4f, 0.2f, 0.05f, 0.25f };

    /// <summary>
    /// Indexed by type. Several types share one row array, so editing group A changes types 0, 1,
    /// 5, 7 and 11 together; group B serves 2 and 8, group C 3 and 9.
    /// </summary>
    private static readonly float[][] BackToIdleByType =
    {
        IdleGroupA, IdleGroupA, IdleGroupB, IdleGroupC, IdleType4, IdleGroupA,
        IdleType6, IdleGroupA, IdleGroupB, IdleGroupC, IdleType10, IdleGroupA,
    };

    /// <summary>
    /// Gives the cell order of each replay-timing row: cell 0 is the jump, cell 3 the roll and cell
    /// 8 the down action. A new action needs a cell at the same position in the row of every type,
    /// or the fill loop runs past the end of the row.
    /// </summary>
    private static readonly Action[] NetActions =
    {
        Action.NetActionJump, Action.NetActionShot, Action.NetActionShotInAir, Action.NetActionRoll,
        Action.NetActionRollInAir, Action.NetActionPunch, Action.NetActionKick, Action.NetActionDamage, Action.NetActionDown,
    };

    /// <summary>
    /// Shared by types 0 and 1, so a change here affects both. The cells run three to a source line
    /// in NetActions order; the damage cell, index 7, is therefore the second one on the last line.
    /// </summary>
    private static readonly float[][] NetDelayBots =
    {
        new[] { 0.3f, 0.15f, 1.5f, 1f }, new[] { 0.25f, 0.23f, 1.7f, 1.5f }, new[] { 0f, 0.25f, 1.7f, 1.5f },
        new[] { 0.25f, 0f, 0.866667f, 1f }, new[] { 0f, 0f, 0.866667f, 1f }, new[] { 0.2f, 0f, 1.033333f, 2f },
        new[] { 0.2f, 0.2f, 1.5f, 1.2f }, new[] { 0.1f, 0.1f, 1.167f, 2f }, new[] { 0.02f, 0.113636f, 2.2f, 1f },
    };

    // Rows: types 0 to 11; cells in the order of NetActions; values per cell in field order.
    private static readonly float[][][] NetDelayByType =
    {
        NetDelayBots,
        NetDelayBots,
        new[]
        {
            new[] { 0.3f, 0.15f, 1.533333f, 1f }, new[] { 0.2f, 0.07f, 1.733333f, 1.4f }, new[] { 0f, 0.25f, 1.733333f, 1.4f },
            new[] { 0.25f, 0.2f, 1.666667f, 1f }, new[] { 0f, 0.35f, 1.666667f, 1f }, new[] { 0.2f, 0f, 1f, 2f },
            new[] { 0.2f, 0.2f, 1.666667f, 1.3f }, new[] { 0.1f, 0.1f, 0.933f, 2f }, new[] { 0.02f, 0.064295f, 2.333f, 1.3f },
        },
        new[]
        {
            new[] { 0.3f, 0.15f, 1.433333f, 1f }, new[] { 0.25f, 0.1f, 1.7f, 1.4f }, new[] { 0f, 0.25f, 1.7f, 1.4f },
            new[] { 0.25f, 0.2f, 2f, 1f }, new[] { 0f, 0.35f, 2f, 1f }, new[] { 0.15f, 0f, 0.866667f, 2f },
            new[] { 0.2f, 0.2f, 1.333333f, 1.4f }, new[] { 0.1f, 0.1f, 0.933f, 2f }, new[] { 0.02f, 0.077912f, 2.567f, 1f },
        },
        new[]
        {
            new[] { 0.3f, 0.15f, 1.433333f, 1f }, new[] { 0.15f, 0.05f, 1.333333f, 1.2f }, new[] { 0f, 0.2f, 1.333333f, 1.1f },
            new[] { 0.25f, 0f, 1.2f, 1f }, new[] { 0f, 0.2f, 1.2f, 1f }, new[] { 0.15f, 0f, 1.166667f, 1.7f },
            new[] { 0.15f, 0.1f, 1.166667f, 1f }, new[] { 0.1f, 0.1f, 0.933f, 2f }, new[] { 0.02f, 0.113636f, 2.2f, 1f },
        },
        new[]
        {
            new[] { 0.3f, 0.15f, 0.9666667f, 1f }, new[] { 0.25f, 0.23f, 1.8f, 1.5f }, new[] { 0f, 0.25f, 1.8f, 1.5f },
            new[] { 0.25f, 0f, 0.8666667f, 1f }, new[] { 0f, 0f, 0.8666667f, 1f }, new[] { 0.2f, 0f, 0.8666667f, 2f },
            new[] { 0.2f, 0.2f, 1.5f, 1.2f }, new[] { 0.1f, 0.1206825f, 0.967f, 2f }, new[] { 0.02f, 0.098697f, 2.533f, 1f },
        },
        new[]
        {
            new[] { 0.3f, 0.15f, 1.466667f, 1f }, new[] { 0.2f, 0.1f, 1.7f, 1.4f }, new[] { 0f, 0.26f, 1.7f, 1.4f },
            new[] { 0.2f, 0.1f, 1.533333f, 1f }, new[] { 0f, 0.3f, 1.633333f, 1f }, new[] { 0.15f, 0f, 1.266667f, 2f },
            new[] { 0.2f, 0.2f, 1.5f, 1.4f }, new[] { 0.1f, 0.187617f, 0.533f, 1f }, new[] { 0.02f, 0.059026f, 2.033f, 1f },
        },
        new[]
        {
            new[] { 0.3f, 0.15f, 1.466667f, 1f }, new[] { 0.25f, 0f, 1.5f, 1.5f }, new[] { 0f, 0.2f, 1.5f, 1.5f },
            new[] { 0.25f, 0.15f, 1.633333f, 1f }, new[] { 0f, 0.3f, 1.8f, 1f }, new[] { 0.2f, 0f, 0.8666667f, 1.5f },
            new[] { 0.2f, 0.2f, 1.5f, 1.2f }, new[] { 0.1f, 0.107181f, 0.933f, 2f }, new[] { 0.02f, 0.0593472f, 3.033f, 1f },
        },
        new[]
        {
            new[] { 0.3f, 0.1f, 1.533333f, 1f }, new[] { 0.2f, 0.15f, 1.866667f, 1.35f }, new[] { 0f, 0.35f, 1.866667f, 1.35f },
            new[] { 0.25f, 0.2f, 2.133333f, 1.2f }, new[] { 0f, 0.4f, 2.133333f, 1.2f }, new[] { 0.2f, 0f, 1.266667f, 1.5f },
            new[] { 0.2f, 0.2f, 1.233333f, 1f }, new[] { 0.1f, 0.107181f, 0.933f, 2f }, new[] { 0.02f, 0.0412882f, 3.633f, 1.3f },
        },
        new[]
        {
            new[] { 0.3f, 0.1f, 1.733333f, 1.1f }, new[] { 0.25f, 0.1f, 1.7f, 1.45f }, new[] { 0f, 0.3f, 1.7f, 1.45f },
            new[] { 0.25f, 0.2f, 1.733333f, 1f }, new[] { 0f, 0.3f, 1.733333f, 1f }, new[] { 0.15f, 0f, 1.3f, 1.5f },
            new[] { 0.2f, 0.2f, 1.7f, 1.4f }, new[] { 0.1f, 0.1034126f, 0.967f, 2f }, new[] { 0.02f, 0.077912f, 2.567f, 1f },
        },
        new[]
        {
            new[] { 0.35f, 0.3f, 2.033333f, 1.2f }, new[] { 0.2f, 0.05f, 1.5f, 1.35f }, new[] { 0f, 0.3f, 1.5f, 1.35f },
            new[] { 0.25f, 0.02f, 1.5f, 1f }, new[] { 0f, 0.25f, 1.5f, 1.1f }, new[] { 0.25f, 0f, 1.1f, 1.4f },
            new[] { 0.2f, 0.2f, 2.166667f, 1.2f }, new[] { 0.1f, 0.096805f, 1.033f, 2f }, new[] { 0.02f, 0.1350135f, 3.333f, 1.3f },
        },
        new[]
        {
            new[] { 0.3f, 0.15f, 1.566667f, 1f }, new[] { 0.25f, 0.23f, 1.666667f, 1.5f }, new[] { 0f, 0.25f, 1.66667f, 1.5f },
            new[] { 0.25f, 0f, 0.9f, 0.8f }, new[] { 0f, 0f, 0.9f, 0.8f }, new[] { 0.2f, 0f, 1f, 1.8f },
            new[] { 0.2f, 0.2f, 1.266667f, 1.5f }, new[] { 0.1f, 0.1071811f, 0.933f, 2f }, new[] { 0.02f, 0.113636f, 2.2f, 1f },
        },
    };

    /// <summary>
    /// Guards each table lookup by type here, so an out-of-range number gives an empty result
    /// instead of an index exception.
    /// </summary>
    private static bool IsType(int type) => type >= 0 && type < TypeCount;

    /// <summary>The type's display name; "" for a type outside 0 to 11.</summary>
    public static string GetCharacterTypeName(int type) => IsType(type) ? charTypeNames[type] : "";

    /// <summary>The variation's name; "" when the type or the variation is outside the catalogue.</summary>
    public static string GetCharVariationName(int type, int variation) =>
        IsType(type) && variation >= 0 && variation < charVariationNames[type].Length ? charVariationNames[type][variation] : "";

    /// <summary>Whether (type, variation) is one of the forty characters of the selection list.</summary>
    public static bool IsListedCharacter(int type, int variation) =>
        IsType(type) && variation >= 0 && variation < charVariationNames[type].Length;

    /// <summary>Empties <paramref name="table"/> and fills it with the type's back-to-idle cross-fade seconds by state hash.</summary>
    public static void SetBackToIdleTranstionFixedDurationsByChar(int type, Dictionary<int, float> table)
    {
        // Cleared before the type is checked, so an unknown type leaves the table empty and not
        // filled with the previous character's times.
        table.Clear();
        if (!IsType(type)) return;
        var row = BackToIdleByType[type];
        // Pairs key and value by position: for type 10, index 6 stores 0.4 under HashRolling.
        for (var i = 0; i < BackToIdleStates.Length; i++) table[BackToIdleStates[i]] = row[i];
    }

    /// <summary>Empties <paramref name="table"/> and fills it with nine new replay-timing records of the type.</summary>
    public static void SetNetDelayCalcDataByChar(int type, Dictionary<Action, NetDelayCalcData> table)
    {
        // As with the cross-fade table, clearing comes first, so an unknown type ends with no
        // records at all.
        table.Clear();
        if (!IsType(type)) return;
        var row = NetDelayByType[type];
        for (var i = 0; i < NetActions.Length; i++)
        {
            // The four numbers go to the constructor in stored order; for type 2, index 1 gives
            // the shot action 0.2, 0.07, 1.733333 and 1.4. A record is constructed on each pass,
            // so tables filled for types 0 and 1 hold separate records although they read the same
            // row.
            var c = row[i];
            table[NetActions[i]] = new NetDelayCalcData(c[0], c[1], c[2], c[3]);
        }
    }
}
