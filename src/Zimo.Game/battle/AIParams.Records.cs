/*
 * Holds the small float records that AIParams is built from, each able to convert itself to and
 * from MS-NRBF. They share one pattern: Schema names the class and lists its fields, ToNrbf hands
 * the field values to that schema, and From rebuilds a record from values looked up by name.
 * AIParams.Format builds the schemas, and AIParams calls ToNrbf and From for its member records
 * and array rows. ToNrbf passes values by position, so its order must agree with Schema, while
 * From does not depend on order.
 */
using Zimo.Platform.Services;

namespace Zimo.Battle;

/// <summary>An inclusive window of bar fills or distances.</summary>
public sealed class JudgeRange
{
    /// <summary>
    /// Nothing enforces lw &lt;= hi: with lw = 0.6 and hi = 0.4 no value passes both tests in
    /// Contains, so a reversed window matches nothing.
    /// </summary>
    public float lw;
    public float hi;

    /// <summary>
    /// The stored member names come from nameof, so renaming a field also changes the name written
    /// to and looked up in files.
    /// </summary>
    internal static NrbfSchema Schema(string ns) => new(ns + nameof(JudgeRange),
        NrbfField.Of(nameof(lw), NrbfMemberKind.Single), NrbfField.Of(nameof(hi), NrbfMemberKind.Single));

    /// <summary>
    /// The schema passed in must be the one Schema of this class made, because the two values carry
    /// no names and are matched to its fields by position.
    /// </summary>
    internal NrbfObject ToNrbf(NrbfSchema s, string library) => s.CreateObject(library, lw, hi);

    /// <summary>
    /// A null record becomes the window 0 to 0, not an unlimited one: Contains then accepts 0 and
    /// rejects 0.01.
    /// </summary>
    internal static JudgeRange From(NrbfValues? v) => v is null ? new() : new() { lw = v.GetSingle(nameof(lw)), hi = v.GetSingle(nameof(hi)) };

    /// <summary>True when <paramref name="x"/> lies within the bounds (both included).</summary>
    public bool Contains(float x) => lw <= x && x <= hi;
}

/// <summary>Chances of a big and of a normal shot.</summary>
public sealed class JudgeRateBigOrNormal
{
    /// <summary>
    /// The two chances are separate values; nothing here makes them add up to 1.
    /// </summary>
    public float rateBigAttack;
    public float rateNormalAttack;

    internal static NrbfSchema Schema(string ns) => new(ns + nameof(JudgeRateBigOrNormal),
        NrbfField.Of(nameof(rateBigAttack), NrbfMemberKind.Single), NrbfField.Of(nameof(rateNormalAttack), NrbfMemberKind.Single));

    /// <summary>
    /// Both values are floats, so swapping them would still compile and would store each chance
    /// under the other's name.
    /// </summary>
    internal NrbfObject ToNrbf(NrbfSchema s, string library) => s.CreateObject(library, rateBigAttack, rateNormalAttack);

    internal static JudgeRateBigOrNormal From(NrbfValues? v) => v is null ? new() : new()
    {
        rateBigAttack = v.GetSingle(nameof(rateBigAttack)), rateNormalAttack = v.GetSingle(nameof(rateNormalAttack)),
    };
}

/// <summary>A row by the CPU's HP fill: chances of a jump, a roll and a crouch.</summary>
public sealed class DefenseJudgeRangeAndRate
{
    public float rangeLwHPRate;
    /// <summary>
    /// The spelling "Hp" differs from "HP" in rangeLwHPRate and is part of the stored member name,
    /// so evening out the case would change the format.
    /// </summary>
    public float rangeHiHpRate;
    public float rateJump;
    public float rateRoll;
    public float rateCrouch;

    internal static NrbfSchema Schema(string ns) => new(ns + nameof(DefenseJudgeRangeAndRate),
        NrbfField.Of(nameof(rangeLwHPRate), NrbfMemberKind.Single), NrbfField.Of(nameof(rangeHiHpRate), NrbfMemberKind.Single),
        NrbfField.Of(nameof(rateJump), NrbfMemberKind.Single), NrbfField.Of(nameof(rateRoll), NrbfMemberKind.Single),
        NrbfField.Of(nameof(rateCrouch), NrbfMemberKind.Single));

    internal NrbfObject ToNrbf(NrbfSchema s, string library) => s.CreateObject(library, rangeLwHPRate, rangeHiHpRate, rateJump, rateRoll, rateCrouch);

    /// <summary>
    /// Also used as the row mapper for arrays, where a null entry becomes a row with bounds and
    /// chances of 0.
    /// </summary>
    internal static DefenseJudgeRangeAndRate From(NrbfValues? v) => v is null ? new() : new()
    {
        rangeLwHPRate = v.GetSingle(nameof(rangeLwHPRate)), rangeHiHpRate = v.GetSingle(nameof(rangeHiHpRate)),
        rateJump = v.GetSingle(nameof(rateJump)), rateRoll = v.GetSingle(nameof(rateRoll)), rateCrouch = v.GetSingle(nameof(rateCrouch)),
    };
}

/// <summary>A row by the CPU's SP fill: chances of a big and of a normal shot.</summary>
public sealed class AttackSPRangeAndRateBigOrNormal
{
    /// <summary>
    /// Lower bound of the SP fill as a fraction of the bar: 0.25 stands for a quarter, not 25.
    /// </summary>
    public float rangeLwSPRate;
    public float rangeHiSPRate;
    public float rateBigAttack;
    public float rateNormalAttack;

    internal static NrbfSchema Schema(string ns) => new(ns + nameof(AttackSPRangeAndRateBigOrNormal),
        NrbfField.Of(nameof(rangeLwSPRate), NrbfMemberKind.Single), NrbfField.Of(nameof(rangeHiSPRate), NrbfMemberKind.Single),
        NrbfField.Of(nameof(rateBigAttack), NrbfMemberKind.Single), NrbfField.Of(nameof(rateNormalAttack), NrbfMemberKind.Single));

    /// <summary>
    /// The two bounds come before the two chances, as in Schema; four floats in a row give the
    /// compiler no way to notice a mix-up.
    /// </summary>
    internal NrbfObject ToNrbf(NrbfSchema s, string library) => s.CreateObject(library, rangeLwSPRate, rangeHiSPRate, rateBigAttack, rateNormalAttack);

    internal static AttackSPRangeAndRateBigOrNormal From(NrbfValues? v) => v is null ? new() : new()
    {
        rangeLwSPRate = v.GetSingle(nameof(rangeLwSPRate)), rangeHiSPRate = v.GetSingle(nameof(rangeHiSPRate)),
        rateBigAttack = v.GetSingle(nameof(rateBigAttack)), rateNormalAttack = v.GetSingle(nameof(rateNormalAttack)),
    };
}

/// <summary>A row from a lowest ball speed: the distance window (both bounds included) in which to act.</summary>
public sealed class BallSpeedAndDistanceRange
{
    /// <summary>
    /// Keeps the field order speed, near, far in step with Schema and ToNrbf; AIParams uses this
    /// row type for five different arrays, so a change here alters them all.
    /// </summary>
    public float ballSpeed;
    public float nearX;
    public float farX;

    internal static NrbfSchema Schema(string ns) => new(ns + nameof(BallSpeedAndDistanceRange),
        NrbfField.Of(nameof(ballSpeed), NrbfMemberKind.Single), NrbfField.Of(nameof(nearX), NrbfMemberKind.Single),
        NrbfField.Of(nameof(farX), NrbfMemberKind.Single));

    internal NrbfObject ToNrbf(NrbfSchema s, string library) => s.CreateObject(library, ballSpeed, nearX, farX);

    internal static BallSpeedAndDistanceRange From(NrbfValues? v) => v is null ? new() : new()
    {
        ballSpeed = v.GetSingle(nameof(ballSpeed)), nearX = v.GetSingle(nameof(nearX)), farX = v.GetSingle(nameof(farX)),
    };
}

/// <summary>Chances of a standing and of a crouching charge.</summary>
public sealed class ChargeTypeRate
{
    public float rateStand;
    public float rateCrouch;

    internal static NrbfSchema Schema(string ns) => new(ns + nameof(ChargeTypeRate),
        NrbfField.Of(nameof(rateStand), NrbfMemberKind.Single), NrbfField.Of(nameof(rateCrouch), NrbfMemberKind.Single));

    internal NrbfObject ToNrbf(NrbfSchema s, string library) => s.CreateObject(library, rateStand, rateCrouch);

    /// <summary>
    /// Takes null so that AIParams can pass on a missing record unchecked; both chances are then 0.
    /// </summary>
    internal static ChargeTypeRate From(NrbfValues? v) => v is null ? new() : new()
    {
        rateStand = v.GetSingle(nameof(rateStand)), rateCrouch = v.GetSingle(nameof(rateCrouch)),
    };
}
