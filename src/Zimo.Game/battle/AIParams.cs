/*
 * Defines the CPU tuning record and its conversion to and from MS-NRBF. Format builds the schemas
 * of the record and its member classes, ToNrbf turns a record into an object laid out by them, and
 * FromValues builds a new record from the values read. The INrbfRecord members tie these to the
 * shared Stored format, which is how BinaryUtil loads the default record. Clone takes the same
 * path through memory: ToNrbf, a byte array, a read against the schema, then FromValues. A member
 * therefore has to appear in the field list, Root, ToNrbf and FromValues alike.
 */
using Zimo.Core;
using Zimo.Platform.Services;

namespace Zimo.Battle;

/// <summary>
/// The CPU opponent's tuning record for one cup level, character type and variation. Rates are chances in [0, 1],
/// HP and SP values bar fills in [0, 1], distances along x towards the CPU in world units, heights world y, speeds
/// ball speeds. Stored as one MS-NRBF stream per file (<see cref="BinaryUtil{T}"/>), members in declaration order.
/// A new record has every number 0 and every flag false; its records are zero records and its arrays empty (a file
/// that stores a record or an array as null reads the same way).
/// </summary>
public sealed partial class AIParams : INrbfRecord<AIParams>
{
    /// <summary>
    /// The integer members are this one and the next two; a change of type must be matched by the
    /// kind in Format and the getter in FromValues.
    /// </summary>
    public int singlePlayLevel;
    public int charType;
    public int charVariation;
    public float intervalForAttack;
    public float intervalForDefense;
    public float attackSuccessRate;
    public float attackMissActionRate;
    /// <summary>
    /// Starts as an empty array, so code looping over the rows needs no null test on a new or
    /// loaded record. The field is still assignable to null, which ToNrbf writes as an empty array.
    /// </summary>
    public AttackSPRangeAndRateBigOrNormal[] attackRateBySp = [];
    public float judgeAvoidJumpMaxY;
    public float judgeAvoidJumpMaxYBig;
    /// <summary>
    /// This array and the "Big" one below have the same row type, so swapping them in ToNrbf or
    /// FromValues would compile and go unnoticed.
    /// </summary>
    public BallSpeedAndDistanceRange[] judgeAvoidJumpByBallSpd = [];
    public BallSpeedAndDistanceRange[] judgeAvoidJumpByBallSpdBig = [];
    public float judgeAvoidJumpOtherBallDiff;
    public bool isAimByFastShotAtPlayerJumping;
    public bool isAimByNormalShotAtPlayerDown;
    public float fastShotRate;
    public float shotSlowFastComboRate;
    /// <summary>
    /// The initial window runs from 0 to 0 and thus contains only the value 0; it does not mean "no
    /// limit".
    /// </summary>
    public JudgeRange rangeCrouch = new();
    public float judgeAvoidCrouchMaxY;
    public float judgeAvoidCrouchMaxYBig;
    public float crouchSuccessRate;
    public float ymaxInterceptionByAttack;
    public BallSpeedAndDistanceRange[] rangeInterceptionByAttack = [];
    /// <summary>
    /// Starts with both chances at 0. ToNrbf writes the same zero record if the field has been set
    /// to null.
    /// </summary>
    public JudgeRateBigOrNormal rateInterceptionByAttack = new();
    public float ymaxRoll;
    public BallSpeedAndDistanceRange[] rangeRoll = [];
    public float rollSuccessRate;
    public DefenseJudgeRangeAndRate[] defenseJudgeRangeAndRates = [];
    /// <summary>
    /// This window and the next two hold HP fills, not HP points: lw = 0 and hi = 0.3 covers a bar
    /// up to 30 % full, both ends included.
    /// </summary>
    public JudgeRange rangeHPEnterSPFinalRound = new();
    public JudgeRange rangePlayerHPEnterSP = new();
    public JudgeRange rangeCPUHPEnterSP = new();
    public ChargeTypeRate chargeTypeRate = new();
    public float judgeNoInterceptUBallRate;
    public BallSpeedAndDistanceRange[] judgeNoAttackUBallRangeAndSpd = [];
    public float attackUBallRate;
    public float guardRateAtKipUp;
    public float guardTimeAtKipUp;
    /// <summary>
    /// The two flags close the member list. Inserting a member before them changes the order in
    /// which written files list their members.
    /// </summary>
    public bool useSP;
    public bool useUAtk;

    /// <summary>The class names written and expected: the classes' own full names.</summary>
    public const string Namespace = "Zimo.Battle.";

    /// <summary>
    /// One set of schemas serves every load, save and clone made through this type; its fields are
    /// readonly and it is built once, when the type's statics are initialized.
    /// </summary>
    private static readonly Format Stored = new(Namespace);

    /// <summary>
    /// Explicit static interface members can be reached only through a type parameter constrained
    /// to the interface, so ordinary callers of AIParams do not see this one.
    /// </summary>
    static NrbfSchema INrbfRecord<AIParams>.Schema => Stored.Root;
    /// <summary>
    /// Calls the two-argument overload below with the format and library name that Clone also uses,
    /// so files and clones are written alike.
    /// </summary>
    NrbfObject INrbfRecord<AIParams>.ToNrbf() => ToNrbf(Stored, StoredRecord.Library);
    /// <summary>
    /// The simple name binds to the internal method of that name, since explicit implementations
    /// are not found that way; the call does not recurse.
    /// </summary>
    static AIParams INrbfRecord<AIParams>.FromValues(NrbfValues values) => FromValues(values);

    /// <summary>The schemas of the record and its member classes with class names under a namespace prefix
    /// ("Zimo.Battle." when stored; tests compare with the standard serializer's classes under their own names).</summary>
    internal sealed class Format
    {
        /// <summary>
        /// Range is used for four members of Root and Speed for five, so a change to either schema
        /// reaches all of those members.
        /// </summary>
        public readonly NrbfSchema Root, Range, Rate, Defense, Attack, Speed, Charge;

        /// <summary>
        /// The prefix is joined to the class name as it stands, so it must end with its dot:
        /// "Zimo.Battle." gives "Zimo.Battle.JudgeRange".
        /// </summary>
        public Format(string ns)
        {
            // The member schemas are assigned before Root because Root takes them as arguments;
            // built earlier, it would be given null schemas.
            Range = JudgeRange.Schema(ns);
            Rate = JudgeRateBigOrNormal.Schema(ns);
            Defense = DefenseJudgeRangeAndRate.Schema(ns);
            Attack = AttackSPRangeAndRateBigOrNormal.Schema(ns);
            Speed = BallSpeedAndDistanceRange.Schema(ns);
            Charge = ChargeTypeRate.Schema(ns);
            static NrbfField I(string n) => NrbfField.Of(n, NrbfMemberKind.Int32);
            static NrbfField F(string n) => NrbfField.Of(n, NrbfMemberKind.Single);
            static NrbfField B(string n) => NrbfField.Of(n, NrbfMemberKind.Boolean);
            // Fixes the member order of the stored record. ToNrbf supplies its values by position
            // in this same order, so an entry added or moved here must be added or moved there
            // too.
            Root = new NrbfSchema(ns + nameof(AIParams),
                I(nameof(singlePlayLevel)), I(nameof(charType)), I(nameof(charVariation)),
                F(nameof(intervalForAttack)), F(nameof(intervalForDefense)), F(nameof(attackSuccessRate)), F(nameof(attackMissActionRate)),
                NrbfField.ArrayOf(nameof(attackRateBySp), Attack),
                F(nameof(judgeAvoidJumpMaxY)), F(nameof(judgeAvoidJumpMaxYBig)),
                NrbfField.ArrayOf(nameof(judgeAvoidJumpByBallSpd), Speed), NrbfField.ArrayOf(nameof(judgeAvoidJumpByBallSpdBig), Speed),
                F(nameof(judgeAvoidJumpOtherBallDiff)), B(nameof(isAimByFastShotAtPlayerJumping)), B(nameof(isAimByNormalShotAtPlayerDown)),
                F(nameof(fastShotRate)), F(nameof(shotSlowFastComboRate)), NrbfField.RecordOf(nameof(rangeCrouch), Range),
                F(nameof(judgeAvoidCrouchMaxY)), F(nameof(judgeAvoidCrouchMaxYBig)), F(nameof(crouchSuccessRate)),
                F(nameof(ymaxInterceptionByAttack)), NrbfField.ArrayOf(nameof(rangeInterceptionByAttack), Speed),
                NrbfField.RecordOf(nameof(rateInterceptionByAttack), Rate), F(nameof(ymaxRoll)), NrbfField.ArrayOf(nameof(rangeRoll), Speed),
                F(nameof(rollSuccessRate)), NrbfField.ArrayOf(nameof(defenseJudgeRangeAndRates), Defense),
                NrbfField.RecordOf(nameof(rangeHPEnterSPFinalRound), Range), NrbfField.RecordOf(nameof(rangePlayerHPEnterSP), Range),
                NrbfField.RecordOf(nameof(rangeCPUHPEnterSP), Range), NrbfField.RecordOf(nameof(chargeTypeRate), Charge),
                F(nameof(judgeNoInterceptUBallRate)), NrbfField.ArrayOf(nameof(judgeNoAttackUBallRangeAndSpd), Speed),
                F(nameof(attackUBallRate)), F(nameof(guardRateAtKipUp)), F(nameof(guardTimeAtKipUp)), B(nameof(useSP)), B(nameof(useUAtk)));
        }
    }

    /// <summary>
    /// The format must be the one whose class names are wanted in the output, and the nested
    /// objects take their schemas from it as well, so that all names share one prefix.
    /// </summary>
    internal NrbfObject ToNrbf(Format f, string library)
    {
        // A null array becomes an empty list, but a null row stays a null entry, so the row count
        // and positions are kept. The cast lets the list hold such nulls.
        List<NrbfObject?> Speeds(BallSpeedAndDistanceRange[]? rows) => (rows ?? []).Select(r => (NrbfObject?)r?.ToNrbf(f.Speed, library)).ToList();
        // The arguments follow Root one by one. Two neighbouring floats in the wrong order would
        // compile and be stored under each other's names. Null member records are replaced by zero
        // records here, unlike null rows, which are written as null.
        return f.Root.CreateObject(library,
            singlePlayLevel, charType, charVariation, intervalForAttack, intervalForDefense, attackSuccessRate, attackMissActionRate,
            (attackRateBySp ?? []).Select(r => (NrbfObject?)r?.ToNrbf(f.Attack, library)).ToList(),
            judgeAvoidJumpMaxY, judgeAvoidJumpMaxYBig, Speeds(judgeAvoidJumpByBallSpd), Speeds(judgeAvoidJumpByBallSpdBig),
            judgeAvoidJumpOtherBallDiff, isAimByFastShotAtPlayerJumping, isAimByNormalShotAtPlayerDown, fastShotRate, shotSlowFastComboRate,
            (rangeCrouch ?? new()).ToNrbf(f.Range, library), judgeAvoidCrouchMaxY, judgeAvoidCrouchMaxYBig, crouchSuccessRate,
            ymaxInterceptionByAttack, Speeds(rangeInterceptionByAttack), (rateInterceptionByAttack ?? new()).ToNrbf(f.Rate, library),
            ymaxRoll, Speeds(rangeRoll), rollSuccessRate,
            (defenseJudgeRangeAndRates ?? []).Select(r => (NrbfObject?)r?.ToNrbf(f.Defense, library)).ToList(),
            (rangeHPEnterSPFinalRound ?? new()).ToNrbf(f.Range, library), (rangePlayerHPEnterSP ?? new()).ToNrbf(f.Range, library),
            (rangeCPUHPEnterSP ?? new()).ToNrbf(f.Range, library), (chargeTypeRate ?? new()).ToNrbf(f.Charge, library),
            judgeNoInterceptUBallRate, Speeds(judgeNoAttackUBallRangeAndSpd), attackUBallRate, guardRateAtKipUp, guardTimeAtKipUp,
            useSP, useUAtk);
    }

    /// <summary>
    /// Looks each value up by name, so the order below is free. A member left out would keep its
    /// initial value without any error, and both loading and Clone would lose its setting.
    /// </summary>
    internal static AIParams FromValues(NrbfValues v)
    {
        // A null array gives an empty one, and a null entry goes to the mapper, which returns a
        // zero record: [row, null] becomes two rows, the second all zeros. A clone can thus hold a
        // zero row where its source held null.
        static T[] Rows<T>(NrbfValues?[]? rows, Func<NrbfValues?, T> map) => rows is null ? [] : rows.Select(map).ToArray();
        // Arrays and member records are created anew by Rows and the From methods, which is what
        // makes Clone a deep copy: editing a row of the clone leaves the source unchanged.
        return new AIParams
        {
            singlePlayLevel = v.GetInt32(nameof(singlePlayLevel)),
            charType = v.GetInt32(nameof(charType)),
            charVariation = v.GetInt32(nameof(charVariation)),
            intervalForAttack = v.GetSingle(nameof(intervalForAttack)),
            intervalForDefense = v.GetSingle(nameof(intervalForDefense)),
            attackSuccessRate = v.GetSingle(nameof(attackSuccessRate)),
            attackMissActionRate = v.GetSingle(nameof(attackMissActionRate)),
            attackRateBySp = Rows(v.GetRecordArray(nameof(attackRateBySp)), AttackSPRangeAndRateBigOrNormal.From),
            judgeAvoidJumpMaxY = v.GetSingle(nameof(judgeAvoidJumpMaxY)),
            judgeAvoidJumpMaxYBig = v.GetSingle(nameof(judgeAvoidJumpMaxYBig)),
            judgeAvoidJumpByBallSpd = Rows(v.GetRecordArray(nameof(judgeAvoidJumpByBallSpd)), BallSpeedAndDistanceRange.From),
            judgeAvoidJumpByBallSpdBig = Rows(v.GetRecordArray(nameof(judgeAvoidJumpByBallSpdBig)), BallSpeedAndDistanceRange.From),
            judgeAvoidJumpOtherBallDiff = v.GetSingle(nameof(judgeAvoidJumpOtherBallDiff)),
            isAimByFastShotAtPlayerJumping = v.GetBoolean(nameof(isAimByFastShotAtPlayerJumping)),
            isAimByNormalShotAtPlayerDown = v.GetBoolean(nameof(isAimByNormalShotAtPlayerDown)),
            fastShotRate = v.GetSingle(nameof(fastShotRate)),
            shotSlowFastComboRate = v.GetSingle(nameof(shotSlowFastComboRate)),
            rangeCrouch = JudgeRange.From(v.GetRecord(nameof(rangeCrouch))),
            judgeAvoidCrouchMaxY = v.GetSingle(nameof(judgeAvoidCrouchMaxY)),
            judgeAvoidCrouchMaxYBig = v.GetSingle(nameof(judgeAvoidCrouchMaxYBig)),
            crouchSuccessRate = v.GetSingle(nameof(crouchSuccessRate)),
            ymaxInterceptionByAttack = v.GetSingle(nameof(ymaxInterceptionByAttack)),
            rangeInterceptionByAttack = Rows(v.GetRecordArray(nameof(rangeInterceptionByAttack)), BallSpeedAndDistanceRange.From),
            rateInterceptionByAttack = JudgeRateBigOrNormal.From(v.GetRecord(nameof(rateInterceptionByAttack))),
            ymaxRoll = v.GetSingle(nameof(ymaxRoll)),
            rangeRoll = Rows(v.GetRecordArray(nameof(rangeRoll)), BallSpeedAndDistanceRange.From),
            rollSuccessRate = v.GetSingle(nameof(rollSuccessRate)),
            defenseJudgeRangeAndRates = Rows(v.GetRecordArray(nameof(defenseJudgeRangeAndRates)), DefenseJudgeRangeAndRate.From),
            rangeHPEnterSPFinalRound = JudgeRange.From(v.GetRecord(nameof(rangeHPEnterSPFinalRound))),
            rangePlayerHPEnterSP = JudgeRange.From(v.GetRecord(nameof(rangePlayerHPEnterSP))),
            rangeCPUHPEnterSP = JudgeRange.From(v.GetRecord(nameof(rangeCPUHPEnterSP))),
            chargeTypeRate = ChargeTypeRate.From(v.GetRecord(nameof(chargeTypeRate))),
            judgeNoInterceptUBallRate = v.GetSingle(nameof(judgeNoInterceptUBallRate)),
            judgeNoAttackUBallRangeAndSpd = Rows(v.GetRecordArray(nameof(judgeNoAttackUBallRangeAndSpd)), BallSpeedAndDistanceRange.From),
            attackUBallRate = v.GetSingle(nameof(attackUBallRate)),
            guardRateAtKipUp = v.GetSingle(nameof(guardRateAtKipUp)),
            guardTimeAtKipUp = v.GetSingle(nameof(guardTimeAtKipUp)),
            useSP = v.GetBoolean(nameof(useSP)),
            useUAtk = v.GetBoolean(nameof(useUAtk)),
        };
    }

    /// <summary>A new copy of the battle scene's default record, used when neither tuning file of a battle exists.</summary>
    public static AIParams CreateDefault() => BinaryUtil<AIParams>.Deserialize(DefaultRecordBytes);

    /// <summary>A deep copy (the CPU writes its level, type and variation into the record in use).</summary>
    public AIParams Clone() => FromValues(ReadBack(ToNrbf(Stored, StoredRecord.Library)));

    /// <summary>
    /// Writes the object to bytes and reads them against Stored.Root, so the object has to be built
    /// with Stored. If the read fails, the reader's error text becomes the exception's message
    /// instead of a partly filled record being returned.
    /// </summary>
    private static NrbfValues ReadBack(NrbfObject o) =>
        NrbfReader.TryRead(NrbfWriter.ToArray(o), Stored.Root, out var v, out var error) ? v : throw new InvalidOperationException(error);
}
