/*
 * Assembles a fighter from values kept elsewhere: FighterTable gives timings and commands,
 * FighterModels the puppet and colours, and CharacterValues the state lengths. Create runs the
 * sequence. It builds the body first, because the controller, colliders and renderers all refer to
 * its puppet, then fills the CharacterBaseCtrl fields, the per-variation arrays, and the particles
 * and aura sound. The two public delay methods turn normalized touchdown times into seconds, and
 * AuraColors derives a glow range from a colour set. No state is kept between calls, so each call
 * returns a separate object tree.
 */
using System.Numerics;
using Zimo.Battle;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Animation;
using Zimo.Platform.Audio;
using Zimo.Platform.Objects;
using Zimo.Platform.Physics;
using Zimo.Platform.Rendering;
using NetAction = Zimo.Core.NetDelayCalcData.NetActionName;

namespace Zimo.Assets;

/// <summary>The fighter object template of each character type: a root "Character {type}" with its
/// <see cref="CharacterBaseCtrl"/>; under it "CharactorBase" (the body the fighter lifts in air actions) with the
/// type's puppet and animator (every state carries a <see cref="CommonStMachine"/> with the type's fire and end
/// times), the "Body" colliders on the torso and legs, the roll and SP-mode particles, the aura sound, the sounds and
/// delays, and the ball templates of every colour variation.</summary>
public static class FighterTemplates
{
    /// <summary>A fighter of <paramref name="type"/> (0..11; others get type 0) in colour variation 0.</summary>
    public static GameObject Create(int type)
    {
        // Replaced before anything else because the type also names the root, is cast to the enum
        // and goes to the sound, ball and delay lookups. Type -1 therefore gives "Character 0"
        // with type 0's data throughout.
        if (type is < 0 or >= CharacterValues.TypeCount) type = 0;
        var data = FighterTable.For(type);
        var root = new GameObject("Character " + type);
        // The callback runs inside FighterModels.Create before the animator receives its
        // controller, so the behaviours are already on the states by then. Variation 0 only sets
        // the starting colours; the others are stored below.
        var body = FighterModels.Create(type, 0, "CharactorBase", c => AddBehaviours(c, data));
        body.transform.SetParent(root.transform, false);
        var puppet = body.GetComponent<Puppet>()!;
        var animator = body.GetComponent<Animator>()!;
        var p = puppet.proportions;

        AddBodyColliders(puppet);

        var f = root.AddComponent<CharacterBaseCtrl>();
        root.AddComponent<CommandSequences>();
        f.charType = (CharacterValues.CharacterType)type;
        f.isAttackIsPunch = data.IsAttackIsPunch;
        f.animeCtrl = animator;
        f.tfCharactorBase = body.transform;
        f.tfCharPosBase = puppet.posBase;
        f.tfShotPoint = puppet.shotPoint;
        f.timeForChargingShot = data.TimeForChargingShot;
        f.timeForChargingRoll = data.TimeForChargingRoll;
        f.jumpToDownNormalizedTimeRange = data.JumpToDownRange;
        f.offsetYJumpingShooting = data.OffsetYJumpingShooting;
        f.offsetYJumpingRolling = data.OffsetYJumpingRolling;
        (f.downLandDelay, f.upLandDelay) = DownLandDelays(type, f.downAnimeFiexdTimeOffset);
        f.jumpLandDelay = JumpLandDelay(type);
        f.strCommandSAtk = data.CommandSAtk;
        f.strCommandLAtk = data.CommandLAtk;
        f.strCommandUAtk = data.CommandUAtk;
        f.strCommandDodge = data.CommandDodge;
        f.ptnSAtk = data.PatternSAtk;
        f.ptnLAtk = data.PatternLAtk;
        f.ptnUAtk = data.PatternUAtk;
        f.ptnDodge = data.PatternDodge;

        var sounds = FighterSounds.ForCharacter(type);
        f.audioClipPunch = sounds.Punch;
        f.audioClipKick = sounds.Kick;
        f.audioClipStartJump = sounds.Jump;
        f.audioClipLandJump = sounds.Land;
        f.audioClipHit = sounds.Hit;
        f.audioClipGuard = sounds.Guard;
        f.audioClipHitDown = sounds.HitDown;
        f.audioClipDownLand = sounds.DownLand;
        f.audioClipDeath = sounds.Death;
        f.audioClipRoll = sounds.Roll;

        // The arrays below are parallel: index v means the same variation in each one, so they
        // must keep the same length and order. The count comes from the type's palette list, so
        // adding a colour set there extends them all.
        var count = FighterModels.VariationCount(type);
        f.variations = new VariationChanger[count];
        f.psSPModeMinColors = new Color[count];
        f.psSPModeMaxColors = new Color[count];
        f.normalBallTemplates = new ZimoBallTemplate[count];
        f.bigBallTemplates = new ZimoBallTemplate[count];
        f.spBallTemplates = new ZimoBallTemplate[count];
        for (var v = 0; v < count; v++)
        {
            var colors = FighterModels.Materials(type, v);
            // Every variation points at the same puppet and differs only in colours. ToArray gives
            // each entry its own copy, because Materials returns the shared static palette array
            // and a write to it would recolour later fighters.
            f.variations[v] = new VariationChanger { rendererAndMatDatas = [new RendererAndMatData { renderer = puppet, materials = colors.ToArray() }] };
            var (min, max) = AuraColors(colors);
            f.psSPModeMinColors[v] = min;
            f.psSPModeMaxColors[v] = max;
            f.normalBallTemplates[v] = BallTemplates.Get(type, v, BallKind.Normal);
            f.bigBallTemplates[v] = BallTemplates.Get(type, v, BallKind.Big);
            f.spBallTemplates[v] = BallTemplates.Get(type, v, BallKind.SP);
        }

        // Both particle systems hang from the root rather than the body, so lifting the body in an
        // air action does not carry their emitters along.
        f.psRoll = RollParticles(root.transform, p);
        f.psSPMode = AuraParticles(root.transform, p);
        var aura = new GameObject("AuraSound");
        aura.transform.SetParent(root.transform, false);
        var source = aura.AddComponent<AudioSource>();
        // Looping and silent at creation; the source sounds only once it is played through
        // audioSourceAura.
        source.playOnAwake = false;
        source.loop = true;
        source.clip = sounds.Aura;
        f.audioSourceAura = source;
        return root;
    }

    /// <summary>The jump's landing sound comes when the feet touch down: the touchdown's normalized time times the
    /// jump state's length.</summary>
    public static float JumpLandDelay(int type)
    {
        var records = new Dictionary<NetAction, NetDelayCalcData>();
        CharacterValues.SetNetDelayCalcDataByChar(type, records);
        // Dividing by the speed turns the state's length into real seconds: a length of 1 at speed
        // 2 with a touchdown of 0.66 gives 0.33 s. A type without a jump record would throw here.
        var jump = records[NetAction.NetActionJump];
        return FighterTable.For(type).JumpTouchdown * jump.distStateLength / jump.distStateSpeed;
    }

    /// <summary>The two landing sounds of a down: the back meeting the floor (the down starts
    /// <paramref name="downStartOffset"/> seconds into its state), then the feet landing from the kip-up, which follows
    /// the down's end.</summary>
    public static (float Down, float Up) DownLandDelays(int type, float downStartOffset)
    {
        var records = new Dictionary<NetAction, NetDelayCalcData>();
        CharacterValues.SetNetDelayCalcDataByChar(type, records);
        var down = records[NetAction.NetActionDown];
        var length = down.distStateLength / down.distStateSpeed;
        var data = FighterTable.For(type);
        // Time already skipped by the start offset is subtracted, and the result stops at zero if
        // the down starts past the touchdown. With a 2 s down, touchdown 0.25 and offset 0.1, this
        // gives 0.4 s.
        var first = MathF.Max(0f, data.DownTouchdown * length - downStartOffset);
        // Counted from the back's touchdown, not from the start of the down: the rest of the down
        // plus the part of the kip-up before the feet land. A 2 s down with touchdown 0.25
        // contributes 1.5 s, and the start offset plays no part.
        var second = length * (1f - data.DownTouchdown) + data.KipUpTouchdown * FighterAnimator.KipUpLength;
        return (first, second);
    }

    /// <summary>
    /// Puts the same four times on every state of the controller, whichever action the state plays.
    /// </summary>
    private static void AddBehaviours(AnimatorController controller, FighterTemplateData data)
    {
        foreach (var state in controller.states)
            state.AddStateMachineBehaviour<CommonStMachine>(b =>
            {
                b.normalizedTimeToShot = data.ShotFire;
                b.normalizedTimeToShotInAir = data.ShotInAirFire;
                b.normalizedTimeOffKicking = data.KickEnd;
                b.normalizedTimeOffPunching = data.PunchEnd;
            });
    }

    /// <summary>"Body" capsules that follow the torso (with the head) and the four leg segments, so a crouch or a
    /// jump moves them with the pose.</summary>
    private static void AddBodyColliders(Puppet puppet)
    {
        var p = puppet.proportions;
        // The capsule spans from the spine joint to the top of the head, so its centre lies half
        // that height up. For type 10 this is 0.66 + 0.03 + 0.24 = 0.93, with radius 0.38 * 0.62,
        // as its chest depth exceeds half its shoulder width.
        var torso = p.TorsoLength + p.NeckLength + p.HeadSize;
        Capsule(puppet.spine, "ColTorso", new Vector3(0, torso * 0.5f, 0), torso, MathF.Max(p.ChestDepth, p.ShoulderWidth * 0.5f) * 0.62f);
        // Thigh and shin share one segment length, and each capsule hangs below its joint, hence
        // the negative centre. Adding the thickness makes it overshoot both ends by half a
        // thickness, so neighbours overlap at the knee. Type 10 gets a segment of 0.35 and a
        // height of 0.53.
        var leg = (p.LegLength - 0.04f) * 0.5f;
        foreach (var joint in new[] { puppet.thighR, puppet.thighL, puppet.kneeR, puppet.kneeL })
            Capsule(joint, "ColLeg", new Vector3(0, -leg * 0.5f, 0), leg + p.LegThickness, p.LegThickness * 0.8f);
    }

    private static void Capsule(Transform parent, string name, Vector3 center, float height, float radius)
    {
        var go = new GameObject(name) { tag = CharacterBaseCtrl.BodyTag };
        go.transform.SetParent(parent, false);
        var c = go.AddComponent<CapsuleCollider>();
        c.center = center;
        c.height = height;
        c.radius = radius;
        // Created disabled, and nothing in Create enables it, so the capsule takes no part in
        // collisions until it is switched on.
        c.enabled = false;
    }

    /// <summary>The aura's colour range of a variation: from its accent lightened to its top colour, both glowing.</summary>
    public static (Color Min, Color Max) AuraColors(IReadOnlyList<Color> colors)
    {
        var accent = colors[(int)PuppetSlot.Accent];
        var top = colors[(int)PuppetSlot.Top];
        static Color Glow(Color c, float lift)
        {
            // Scales the colour so its strongest channel reaches 1, then moves each channel
            // towards white by lift: (0.5, 0.25, 0) with lift 0.2 becomes (1, 0.6, 0.2). The 0.05
            // floor prevents division by zero, so black ends as a dark grey equal to lift.
            var max = MathF.Max(0.05f, MathF.Max(c.r, MathF.Max(c.g, c.b)));
            var (r, g, b) = (c.r / max, c.g / max, c.b / max);
            return new Color(r + (1 - r) * lift, g + (1 - g) * lift, b + (1 - b) * lift, 0.7f);
        }
        return (Glow(accent, 0.2f), Glow(top, 0.1f));
    }

    private static ParticleSystem RollParticles(Transform root, PuppetProportions p)
    {
        var go = new GameObject("PSRoll");
        go.transform.SetParent(root, false);
        go.transform.localPosition = new Vector3(0, p.LegLength * 0.5f, 0);
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false;
        ps.main.loop = false;
        ps.main.duration = 0.4f;
        ps.main.startLifetime = new ParticleSystem.MinMaxCurve(0.25f, 0.45f);
        ps.main.startSpeed = new ParticleSystem.MinMaxCurve(1.2f, 2.4f);
        ps.main.startSize = new ParticleSystem.MinMaxCurve(0.12f, 0.26f);
        ps.main.startColor = new ParticleSystem.MinMaxGradient(new Color(0.85f, 0.9f, 1f, 0.8f), new Color(0.6f, 0.7f, 0.9f, 0.5f));
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        // With no continuous rate, only the two bursts emit, 22 particles per play. The second, at
        // 0.15 s, must stay within the 0.4 s duration. World space leaves them behind as the
        // fighter moves on.
        ps.emission.rateOverTime = 0;
        ps.emission.SetBursts([new ParticleSystem.Burst(0f, 14), new ParticleSystem.Burst(0.15f, 8)]);
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 0.3f;
        return ps;
    }

    /// <summary>
    /// Leaves the start colour unset, since it depends on the variation; the ranges are in
    /// psSPModeMinColors and psSPModeMaxColors.
    /// </summary>
    private static ParticleSystem AuraParticles(Transform root, PuppetProportions p)
    {
        var go = new GameObject("PSSPMode");
        go.transform.SetParent(root, false);
        go.transform.localPosition = new Vector3(0, 0.05f, 0);
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false;
        ps.main.loop = true;
        ps.main.startLifetime = new ParticleSystem.MinMaxCurve(0.55f, 0.95f);
        ps.main.startSpeed = new ParticleSystem.MinMaxCurve(2f, 3.2f);
        ps.main.startSize = new ParticleSystem.MinMaxCurve(0.26f, 0.48f);
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        // Leaves room for the rate below: 110 per second living at most 0.95 s is about 105 alive
        // at once. Raising the rate or lifetime needs a higher cap, or emission is cut short.
        ps.main.maxParticles = 120;
        ps.emission.rateOverTime = 110;
        ps.shape.shapeType = ParticleSystemShapeType.Cone;
        ps.shape.angle = 12f;
        // Takes the wider of shoulders and doubled hip width, so the ring surrounds either build.
        // For type 1 the hips win: 0.5 * 0.55 = 0.275.
        ps.shape.radius = MathF.Max(p.ShoulderWidth, p.HipWidth * 2) * 0.55f;
        // A quarter turn about X carries local +Z to +Y, so the cone's axis points up from the
        // floor.
        go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        // The object starts inactive and playOnAwake is off, so showing the aura takes both
        // activating the object and playing the system.
        go.SetActive(false);
        return ps;
    }
}
