/*
 * Turns a fighter state's name into the curves that move a puppet through that state. Create takes
 * the key poses from Keys at normalized times, writes one curve per pose channel in seconds, then
 * gives the rolls their own turn and adds vertical travel from Height for the jump and the kip-up.
 * Keys derives its poses from a few shared base poses and passes those standing on the floor
 * through Grounded, which works out how far the hips must sink. PoseAt samples a clip built by
 * Create, so still poses and animation agree. The shared poses are only read; the code relies on
 * With returning a new pose.
 */
using Zimo.Platform.Animation;
using Zimo.Platform.Rendering;

namespace Zimo.Assets;

/// <summary>The fighters' state vocabulary and the readable poses and clips of those states for <see cref="Puppet"/>s. Each clip keys every pose channel
/// (so a blend between two clips moves every joint) at normalized times scaled to the requested length; the jump and
/// the kip-up also move "PosBase" up and down. Standing keys are grounded for the given proportions: the hips drop
/// until the lower foot touches the floor.</summary>
public static class FighterClips
{
    /// <summary>
    /// The node moved by the height curve. It is separate from the pose's Drop, which lowers the
    /// hips within the puppet.
    /// </summary>
    public const string PosBasePath = "PosBase";

    /// <summary>
    /// These strings serve as clip names and animator state names, and the back-to-idle table is
    /// looked up by the hash of the state name, so a renamed state can miss its entry and fall back
    /// to the 0.1 s default.
    /// </summary>
    public const string Idle = "Idle", Jumping = "Jumping", Shooting = "Shooting", ShootingInAir = "ShootingInAir",
        Rolling = "Rolling", RollingInAir = "RollingInAir", Kicking = "Kicking", Punching = "Punching",
        Crouching = "Crouching", Damage = "Damage", Down = "Down", KipUp = "KipUp";

    /// <summary>The twelve states, in the order of the fighter vocabulary.</summary>
    public static readonly string[] States =
        [Idle, Jumping, Shooting, ShootingInAir, Rolling, RollingInAir, Kicking, Punching, Crouching, Damage, Down, KipUp];

    /// <summary>States whose clip loops.</summary>
    public static bool Loops(string state) => state is Idle or Crouching;

    /// <summary>Jump normalized times of take-off and of the usual touchdown (each type authors its own touchdown).</summary>
    public const float JumpTakeOff = 0.14f, DefaultJumpTouchdown = 0.66f;

    /// <summary>The jump's apex height.</summary>
    public const float JumpHeight = 1.3f;

    /// <summary>The normalized time at which a state shows its clearest pose (the punch extended, the ball thrown...).</summary>
    public static float KeyMoment(string state) => state switch
    {
        Jumping => (JumpTakeOff + DefaultJumpTouchdown) * 0.5f,
        Shooting or ShootingInAir => 0.3f,
        Rolling or RollingInAir => 0.22f,
        Kicking => 0.34f,
        Punching => 0.36f,
        Damage => 0.3f,
        Down => 0.6f,
        KipUp => 0.38f,
        _ => 0.25f,
    };

    /// <summary>
    /// The stance most states start from and return to, with angles in degrees. It sets no Drop, so
    /// it has to pass through Grounded before it can stand on the floor.
    /// </summary>
    private static readonly Pose Guard = new Pose().With(
        (PuppetPose.Pitch, 3), (PuppetPose.Bend, 6), (PuppetPose.Nod, -4),
        (PuppetPose.ArmR, 48), (PuppetPose.ElbowR, 108), (PuppetPose.ArmROut, 8),
        (PuppetPose.ArmL, 66), (PuppetPose.ElbowL, 116), (PuppetPose.ArmLOut, 6),
        (PuppetPose.LegR, 22), (PuppetPose.KneeR, 22), (PuppetPose.LegL, -16), (PuppetPose.KneeL, 14));

    /// <summary>
    /// Drop is set by hand because Grounded measures the reach of the feet, which says nothing
    /// useful about a body on its back.
    /// </summary>
    private static readonly Pose Lying = new Pose().With(
        (PuppetPose.Drop, 0.86f), (PuppetPose.Pitch, -90), (PuppetPose.Nod, -10),
        (PuppetPose.ArmR, 150), (PuppetPose.ArmROut, 35), (PuppetPose.ElbowR, 20),
        (PuppetPose.ArmL, 125), (PuppetPose.ArmLOut, 35), (PuppetPose.ElbowL, 30),
        (PuppetPose.LegR, 12), (PuppetPose.KneeR, 26), (PuppetPose.LegL, 2), (PuppetPose.KneeL, 6));

    /// <summary>
    /// Leaves Drop unset; the two rolls add their own.
    /// </summary>
    private static readonly Pose Tuck = new Pose().With(
        (PuppetPose.Bend, 60), (PuppetPose.Nod, 50),
        (PuppetPose.ArmR, 70), (PuppetPose.ElbowR, 100), (PuppetPose.ArmL, 80), (PuppetPose.ElbowL, 105),
        (PuppetPose.LegR, 118), (PuppetPose.KneeR, 145), (PuppetPose.LegL, 110), (PuppetPose.KneeL, 145));

    /// <summary>
    /// Touches only the torso and arms. The leg channels stay at zero so that Combine keeps the
    /// legs of the pose it is laid over.
    /// </summary>
    private static readonly Pose ThrowArms = new Pose().With(
        (PuppetPose.Twist, 12), (PuppetPose.Bend, 12),
        (PuppetPose.ArmR, 86), (PuppetPose.ElbowR, 4), (PuppetPose.ArmROut, -10),
        (PuppetPose.ArmL, 84), (PuppetPose.ElbowL, 8), (PuppetPose.ArmLOut, -14));

    /// <summary>A pose of a state at a normalized time, grounded for <paramref name="proportions"/> where the state
    /// stands on the floor (what the clip shows at that time, without the jump height).</summary>
    public static Pose PoseAt(string state, float normalizedTime, PuppetProportions? proportions = null)
    {
        // With a length of 1 the curve times equal normalized times. All curves are rebuilt on
        // each call, so keep the result if it is needed often.
        var clip = Create(state, 1f, proportions);
        var pose = new Pose();
        // Curves that are not pose channels, such as the PosBase height, are passed over.
        foreach (var (channel, curve) in clip.Curves)
            if (channel.IsPose) pose[channel.Pose!] = curve.Evaluate(normalizedTime);
        return pose;
    }

    /// <summary>The clip of a fighter state, <paramref name="length"/> seconds long; a jump lands at the normalized
    /// time <paramref name="jumpTouchdown"/>.</summary>
    public static AnimationClip Create(string state, float length, PuppetProportions? proportions = null, float jumpTouchdown = DefaultJumpTouchdown)
    {
        // The proportions affect only the grounded keys, through Drop; joint angles are the same
        // for every body.
        var p = proportions ?? PuppetProportions.Default;
        // An unknown state throws here, before any clip is made.
        var keys = Keys(state, p);
        var clip = new AnimationClip(state, length);
        var loop = Loops(state);
        foreach (var channel in PuppetPose.Channels)
        {
            // Each channel gets a key at every key time, even where its value does not change. At
            // length 0.5, the punch key at 0.3 falls at 0.15 s.
            var curve = new AnimationCurve();
            foreach (var (t, pose) in keys) curve.AddKey(t * length, pose[channel]);
            // Done once all keys are in, because a smoothed tangent depends on the neighbouring
            // keys. The looping states begin and end on the same pose, so the seam does not jump.
            curve.SmoothTangents(loop);
            clip.SetPoseCurve(channel, curve);
        }
        // Runs after the channel loop so that this turn is the curve that stays for Tumble. The
        // key poses leave that channel alone.
        if (state is Rolling or RollingInAir)
        {
            // One forward turn, then back to 0 in a step: 360 and 0 are the same orientation, and the way back to
            // idle must not spin backwards.
            var slope = 360f / (0.5f * length);
            // The turn takes half the clip, and both of its ends share the same slope, so it runs
            // at even speed. At length 0.6 it goes from 0.072 to 0.372 s at 360 / 0.3 = 1200
            // degrees a second. The infinite tangent holds 360 until the key at 0.621 resets it.
            // The length must be above zero, as the slope divides by it.
            clip.SetPoseCurve(PuppetPose.Tumble, new AnimationCurve(new Keyframe(0.12f * length, 0, 0, slope),
                new Keyframe(0.62f * length, 360, slope, float.PositiveInfinity), new Keyframe(0.621f * length, 0)));
        }
        // A null height means the state gets no PosBase curve at all. Only the key times scale
        // with the length, so a longer jump is slower but no higher.
        if (Height(state, jumpTouchdown) is { } height)
        {
            var curve = new AnimationCurve();
            foreach (var (t, y) in height) curve.AddKey(t * length, y);
            clip.SetCurve(PosBasePath, ClipProperty.LocalPositionY, curve.SmoothTangents());
        }
        return clip;
    }

    /// <summary>
    /// Heights over normalized time, or null for a state without vertical travel. Only the jump
    /// uses touchdown, which must be later than JumpTakeOff because half the air time is a divisor.
    /// </summary>
    private static (float T, float Y)[]? Height(string state, float touchdown)
    {
        switch (state)
        {
            case Jumping:
            {
                // A parabola from take-off to touchdown; the feet stay down from there on.
                var apex = (JumpTakeOff + touchdown) * 0.5f;
                var half = (touchdown - JumpTakeOff) * 0.5f;
                var list = new List<(float, float)> { (0f, 0f) };
                // Fifteen samples, both ends included. With touchdown at 0.66 the apex is 0.40 and
                // half is 0.26: i = 0 gives u = -1 and height 0, i = 7 gives u = 0 and the full
                // 1.3, i = 14 lands at 0 again.
                for (var i = 0; i <= 14; i++)
                {
                    var t = JumpTakeOff + (touchdown - JumpTakeOff) * i / 14f;
                    var u = (t - apex) / half;
                    // Rounding can push u slightly past 1 at the ends; the maximum keeps the
                    // height from dropping below the floor there.
                    list.Add((t, MathF.Max(0f, JumpHeight * (1f - u * u))));
                }
                // A second zero close behind the landing confines the smoothed landing slope to a
                // short span instead of the whole rest of the clip. The minimum keeps a late
                // touchdown's key inside the clip.
                list.Add((MathF.Min(1f, touchdown + 0.04f), 0f));
                list.Add((1f, 0f));
                return list.ToArray();
            }
            case KipUp:
                // The hop peaks between the spring pose at 0.38 and the landing pose at 0.55 in
                // Keys, and returns to zero exactly at that landing. Shift the two together.
                return [(0f, 0f), (0.3f, 0f), (0.42f, 0.28f), (0.55f, 0f), (1f, 0f)];
            default:
                return null;
        }
    }

    /// <summary>
    /// Key times rise from exactly 0 to exactly 1. States end in the guard so the way back to idle
    /// is short, except Crouching, which loops, and Down, which ends lying.
    /// </summary>
    private static (float T, Pose Pose)[] Keys(string state, PuppetProportions p)
    {
        // For poses with a foot on the floor only. Airborne, tucked and lying poses skip it, as it
        // would overwrite their Drop.
        Pose G(Pose pose) => Grounded(pose, p);
        // Variants below start from the ungrounded Guard and are grounded afresh, because each
        // change of leg angle or pitch needs its own Drop.
        var guard = G(Guard);
        switch (state)
        {
            case Idle:
                // The deeper knee bend at half time lowers the hips through Grounded, which gives
                // the breathing motion.
                return [(0f, guard), (0.5f, G(Guard.With((PuppetPose.KneeR, 30), (PuppetPose.KneeL, 22), (PuppetPose.ArmR, 52), (PuppetPose.Bend, 8)))), (1f, guard)];
            case Crouching:
            {
                var crouch = new Pose().With(
                    (PuppetPose.Bend, 26), (PuppetPose.Nod, -18), (PuppetPose.Pitch, 4),
                    (PuppetPose.ArmR, 78), (PuppetPose.ElbowR, 122), (PuppetPose.ArmROut, -12),
                    (PuppetPose.ArmL, 92), (PuppetPose.ElbowL, 126), (PuppetPose.ArmLOut, -12),
                    (PuppetPose.LegR, 72), (PuppetPose.KneeR, 124), (PuppetPose.LegL, 38), (PuppetPose.KneeL, 118));
                // The same small bob as in Idle, made by bending the knees 6 degrees further.
                return [(0f, G(crouch)), (0.5f, G(crouch.With((PuppetPose.KneeR, 130), (PuppetPose.KneeL, 124)))), (1f, G(crouch))];
            }
            case Jumping:
                // The dip at 0.1 comes before take-off at 0.14, and the three ungrounded poses
                // belong to the air. These times are fixed: jumpTouchdown moves only the height
                // curve, not the poses.
                return
                [
                    (0f, guard),
                    (0.1f, G(Guard.With((PuppetPose.LegR, 40), (PuppetPose.KneeR, 62), (PuppetPose.LegL, 22), (PuppetPose.KneeL, 58),
                        (PuppetPose.ArmR, -24), (PuppetPose.ElbowR, 30), (PuppetPose.ArmL, -14), (PuppetPose.ElbowL, 34), (PuppetPose.Bend, 20)))),
                    (0.2f, new Pose().With((PuppetPose.ArmR, 155), (PuppetPose.ElbowR, 20), (PuppetPose.ArmL, 140), (PuppetPose.ElbowL, 25),
                        (PuppetPose.LegR, 6), (PuppetPose.KneeR, 8), (PuppetPose.LegL, -8), (PuppetPose.KneeL, 10), (PuppetPose.Nod, -10))),
                    (0.4f, new Pose().With((PuppetPose.ArmR, 110), (PuppetPose.ElbowR, 60), (PuppetPose.ArmL, 95), (PuppetPose.ElbowL, 70),
                        (PuppetPose.LegR, 85), (PuppetPose.KneeR, 115), (PuppetPose.LegL, 65), (PuppetPose.KneeL, 110), (PuppetPose.Bend, 14))),
                    (0.6f, new Pose().With((PuppetPose.ArmR, 70), (PuppetPose.ElbowR, 50), (PuppetPose.ArmL, 60), (PuppetPose.ElbowL, 60),
                        (PuppetPose.LegR, 30), (PuppetPose.KneeR, 30), (PuppetPose.LegL, 10), (PuppetPose.KneeL, 24))),
                    (0.74f, G(Guard.With((PuppetPose.LegR, 48), (PuppetPose.KneeR, 74), (PuppetPose.LegL, 26), (PuppetPose.KneeL, 66), (PuppetPose.Bend, 18)))),
                    (1f, guard),
                ];
            case Shooting:
            {
                var windUp = Guard.With((PuppetPose.Twist, -25), (PuppetPose.Bend, -4), (PuppetPose.ArmR, -28), (PuppetPose.ElbowR, 96),
                    (PuppetPose.ArmL, -16), (PuppetPose.ElbowL, 104), (PuppetPose.LegR, 28), (PuppetPose.KneeR, 26), (PuppetPose.LegL, -22));
                // Combine swaps in the throwing arms, such as ArmR 48 to 86, and keeps Guard's
                // legs; With then widens the stance.
                var thrust = Combine(Guard, ThrowArms).With((PuppetPose.LegR, 36), (PuppetPose.KneeR, 38), (PuppetPose.LegL, -26), (PuppetPose.KneeL, 6));
                // The arms stay almost straight from 0.24 to 0.55, which covers the key moment at
                // 0.3.
                return [(0f, guard), (0.12f, G(windUp)), (0.24f, G(thrust)), (0.55f, G(thrust.With(PuppetPose.ElbowR, 10))), (0.8f, G(Guard.With(PuppetPose.Bend, 10))), (1f, guard)];
            }
            case ShootingInAir:
            {
                var legs = new Pose().With((PuppetPose.LegR, 70), (PuppetPose.KneeR, 100), (PuppetPose.LegL, 40), (PuppetPose.KneeL, 110));
                var windUp = Combine(legs, new Pose().With((PuppetPose.Twist, -25), (PuppetPose.ArmR, -28), (PuppetPose.ElbowR, 96), (PuppetPose.ArmL, -16), (PuppetPose.ElbowL, 104)));
                var thrust = Combine(legs, ThrowArms);
                // Guard's leg angles are zeroed so Combine takes them as unset and keeps the
                // folded legs. Otherwise LegR would change from 70 to Guard's 22.
                return [(0f, Combine(legs, Guard.With((PuppetPose.LegR, 0), (PuppetPose.KneeR, 0), (PuppetPose.LegL, 0), (PuppetPose.KneeL, 0)))),
                    (0.12f, windUp), (0.24f, thrust), (0.55f, thrust), (0.8f, legs.With((PuppetPose.ArmR, 60), (PuppetPose.ElbowR, 60), (PuppetPose.ArmL, 60), (PuppetPose.ElbowL, 60))),
                    (1f, guard)];
            }
            case Rolling:
            case RollingInAir:
            {
                // A roll on the ground sinks by half the leg length; in the air PosBase or the
                // fighter's own motion has no floor to meet, so nothing is lowered.
                var drop = state == Rolling ? 0.5f : 0f;
                var tuck = Tuck.With(PuppetPose.Drop, drop);
                // The tuck is held from 0.1 to 0.62, spanning the Tumble turn of 0.12 to 0.62 set
                // in Create, so the body is closed while it spins.
                return [(0f, guard), (0.1f, tuck), (0.62f, tuck), (0.8f, state == Rolling ? G(Guard.With((PuppetPose.KneeR, 60), (PuppetPose.KneeL, 56), (PuppetPose.Bend, 24))) : Tuck.With(PuppetPose.Bend, 10)), (1f, guard)];
            }
            case Kicking:
            {
                var chamber = Guard.With((PuppetPose.LegR, 95), (PuppetPose.KneeR, 112), (PuppetPose.LegL, -4), (PuppetPose.KneeL, 18),
                    (PuppetPose.Pitch, -6), (PuppetPose.Bend, -6), (PuppetPose.ArmR, 60), (PuppetPose.ElbowR, 112), (PuppetPose.ArmL, 76), (PuppetPose.ElbowL, 120));
                // The knee opens from 112 to 0 while the body leans back. Grounded still finds the
                // standing left leg, since the raised one reaches far less deep.
                var kick = chamber.With((PuppetPose.LegR, 84), (PuppetPose.KneeR, 0), (PuppetPose.Pitch, -20), (PuppetPose.Bend, -8),
                    (PuppetPose.ArmR, -24), (PuppetPose.ElbowR, 40), (PuppetPose.Nod, 6));
                // The chamber pose returns at 0.62 so the leg folds before it comes down.
                return [(0f, guard), (0.15f, G(chamber)), (0.28f, G(kick)), (0.46f, G(kick.With(PuppetPose.KneeR, 6))), (0.62f, G(chamber)), (0.82f, G(Guard.With(PuppetPose.KneeR, 34))), (1f, guard)];
            }
            case Punching:
            {
                var pull = Guard.With((PuppetPose.Twist, -12), (PuppetPose.ArmR, 36), (PuppetPose.ElbowR, 124));
                var punch = Guard.With((PuppetPose.Twist, 22), (PuppetPose.Bend, 14), (PuppetPose.ArmR, 90), (PuppetPose.ElbowR, 0), (PuppetPose.ArmROut, -6),
                    (PuppetPose.ArmL, 52), (PuppetPose.ElbowL, 124), (PuppetPose.LegR, 32), (PuppetPose.KneeR, 32), (PuppetPose.LegL, -22), (PuppetPose.KneeL, 6));
                // A short pull back precedes the extension at 0.3; the elbow gives only 8 degrees
                // until 0.5, keeping the punch readable at its key moment of 0.36.
                return [(0f, guard), (0.12f, G(pull)), (0.3f, G(punch)), (0.5f, G(punch.With(PuppetPose.ElbowR, 8))), (0.75f, G(Guard.With(PuppetPose.ArmR, 60))), (1f, guard)];
            }
            case Damage:
            {
                var hit = Guard.With((PuppetPose.Pitch, -12), (PuppetPose.Bend, -18), (PuppetPose.Nod, -30), (PuppetPose.Twist, -15),
                    (PuppetPose.ArmR, -35), (PuppetPose.ArmROut, 30), (PuppetPose.ElbowR, 35), (PuppetPose.ArmL, -20), (PuppetPose.ArmLOut, 35), (PuppetPose.ElbowL, 30),
                    (PuppetPose.LegR, 26), (PuppetPose.KneeR, 34), (PuppetPose.LegL, -18), (PuppetPose.KneeL, 24));
                // With can set a channel to zero, as with Bend here, whereas Combine would treat
                // that zero as unset.
                return [(0f, guard), (0.15f, G(hit)), (0.45f, G(hit.With((PuppetPose.Nod, -20), (PuppetPose.Bend, -12)))), (0.75f, G(Guard.With(PuppetPose.Bend, 0))), (1f, guard)];
            }
            case Down:
            {
                var hit = Guard.With((PuppetPose.Pitch, -14), (PuppetPose.Bend, -20), (PuppetPose.Nod, -30),
                    (PuppetPose.ArmR, 70), (PuppetPose.ArmROut, 50), (PuppetPose.ArmL, 60), (PuppetPose.ArmLOut, 45), (PuppetPose.ElbowR, 20), (PuppetPose.ElbowL, 20));
                var falling = new Pose().With((PuppetPose.Drop, 0.45f), (PuppetPose.Pitch, -55), (PuppetPose.Nod, 10),
                    (PuppetPose.ArmR, 140), (PuppetPose.ArmROut, 40), (PuppetPose.ArmL, 120), (PuppetPose.ArmLOut, 40),
                    (PuppetPose.LegR, 50), (PuppetPose.KneeR, 40), (PuppetPose.LegL, 35), (PuppetPose.KneeL, 30));
                // A slightly smaller Drop than Lying, 0.8 against 0.86, lifts the body for the
                // rebound at 0.31.
                var bounce = Lying.With((PuppetPose.Drop, 0.8f), (PuppetPose.Pitch, -84), (PuppetPose.LegR, 24), (PuppetPose.KneeR, 36));
                // Lying is held from 0.4 to the end, so a fighter with DeadFlag set, who does not
                // go on to KipUp, rests in a still pose.
                return [(0f, G(hit)), (0.15f, falling), (0.25f, Lying), (0.31f, bounce), (0.4f, Lying), (1f, Lying)];
            }
            case KipUp:
            {
                var rock = Lying.With((PuppetPose.Drop, 0.8f), (PuppetPose.Pitch, -118), (PuppetPose.LegR, 100), (PuppetPose.KneeR, 60),
                    (PuppetPose.LegL, 96), (PuppetPose.KneeL, 70), (PuppetPose.ArmR, 170), (PuppetPose.ElbowR, 90), (PuppetPose.ArmL, 170), (PuppetPose.ElbowL, 90));
                var spring = new Pose().With((PuppetPose.Drop, 0.4f), (PuppetPose.Pitch, -35), (PuppetPose.Bend, 10),
                    (PuppetPose.LegR, 70), (PuppetPose.KneeR, 125), (PuppetPose.LegL, 55), (PuppetPose.KneeL, 115),
                    (PuppetPose.ArmR, 70), (PuppetPose.ElbowR, 30), (PuppetPose.ArmL, 60), (PuppetPose.ElbowL, 30));
                var land = G(Guard.With((PuppetPose.LegR, 52), (PuppetPose.KneeR, 80), (PuppetPose.LegL, 34), (PuppetPose.KneeL, 70), (PuppetPose.Bend, 24), (PuppetPose.Pitch, 6)));
                // Starts on the pose that Down ends with, so the cross-fade between them does not
                // move the body.
                return [(0f, Lying), (0.2f, rock), (0.38f, spring), (0.55f, land), (0.8f, guard), (1f, guard)];
            }
            default:
                throw new ArgumentException($"\"{state}\" is not a fighter state.", nameof(state));
        }
    }

    /// <summary>
    /// Lays b over a copy of a, leaving both inputs unchanged. A zero in b means "keep a's value",
    /// so b cannot force a channel to zero.
    /// </summary>
    private static Pose Combine(Pose a, Pose b)
    {
        var p = new Pose(a);
        foreach (var c in PuppetPose.Channels)
            if (b[c] != 0) p[c] = b[c];
        return p;
    }

    /// <summary>The pose with its drop set so the lower ankle stands at its height above the floor.</summary>
    public static Pose Grounded(Pose pose, PuppetProportions p)
    {
        var ankle = p.LegThickness * 0.55f;
        // Thigh and shin share equally what remains after the ankle height and the 0.04 hip
        // offset. A straight, upright leg thus adds up to exactly LegLength and gives a Drop of 0.
        var thigh = (p.LegLength - 0.04f - ankle) * 0.5f;
        var shin = thigh;
        var pitch = pose[PuppetPose.Pitch];
        float Reach(string leg, string knee)
        {
            // Both angles are measured from the vertical. Pitch tilts the whole leg, and the knee
            // folds the shin back from the thigh: Guard's right leg, with LegR 22, KneeR 22 and
            // Pitch 3, gives 19 and -3 degrees.
            var a = (pose[leg] - pitch) * MathF.PI / 180f;
            var b = (pose[leg] - pose[knee] - pitch) * MathF.PI / 180f;
            return thigh * MathF.Cos(a) + shin * MathF.Cos(b);
        }
        // The leg that reaches lower carries the body; using the other would push this foot
        // through the floor.
        var reach = MathF.Max(Reach(PuppetPose.LegR, PuppetPose.KneeR), Reach(PuppetPose.LegL, PuppetPose.KneeL));
        var hipJoint = 0.04f * MathF.Cos(pitch * MathF.PI / 180f);
        var hips = reach + ankle + hipJoint;
        // Drop is the missing hip height as a share of LegLength, and any Drop already in the pose
        // is replaced. For Guard with LegLength 1 and LegThickness 0.2, the reach is 0.826, the
        // hips stand at 0.976 and Drop is about 0.024. The clamp never raises the hips above
        // standing height.
        return pose.With(PuppetPose.Drop, Math.Clamp(1f - hips / p.LegLength, 0f, 0.95f));
    }
}
