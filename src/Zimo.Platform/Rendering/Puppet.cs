using System.Numerics;
using Zimo.Platform.Animation;
using Zimo.Platform.Objects;

namespace Zimo.Platform.Rendering;

/// <summary>A code-built humanoid: a transform tree of shapes standing on its object's origin and facing +X, posed by
/// the pose channels of <see cref="PuppetPose"/>.
/// <para>Tree: the puppet's object → "PosBase" (its local height is the jump height; jump clips animate it) → "Hips" →
/// "Spine" → "Head", "ShoulderR"/"ShoulderL" → "ElbowR"/"ElbowL" → "HandR"/"HandL" (→ "ShotPoint" under the right
/// hand), and "Hips" → "ThighR"/"ThighL" → "KneeR"/"KneeL" → "AnkleR"/"AnkleL". Shapes hang under the joints as
/// children named after their part.</para>
/// <para>With an <see cref="Animator"/> on the same object it takes the animator's pose channels on every animator
/// update (phase 8); <see cref="ApplyPose(Pose)"/> poses it by hand. The parts on the far side (left limbs) are drawn
/// darker so the two sides read apart from the side.</para>
/// <para>So a fighter stands out from any stage, every part has a light rim and a dark outline, and a soft shadow
/// ("Shadow", a child of the puppet's object outside the posed tree) lies on the floor at <see cref="shadowFloorY"/>
/// under the hips: placed in LateUpdate (after the animators and tweens), smaller and fainter the higher the body is.</para></summary>
public sealed class Puppet : Behaviour, IPoseReceiver
{
    private const float FarShade = 0.72f;
    /// <summary>Rim light strength and outline width (world units) of every part but the eyes.</summary>
    public const float RimStrength = 0.7f, OutlineWidth = 0.016f;
    /// <summary>Shadow opacity when the body stands on the floor, and the height at which it has shrunk the most.</summary>
    public const float ShadowAlpha = 0.55f, ShadowFadeHeight = 3f;
    private const float ShadowLift = 0.012f;
    private readonly List<(ShapeRenderer Renderer, bool Far)> _parts = new();
    private PuppetProportions _p = PuppetProportions.Default;
    private float _thigh, _shin, _ankle, _upperArm, _foreArm;

    public PuppetProportions proportions => _p;
    /// <summary>Turn of the body about the vertical, in degrees, added to every pose: a positive value turns the chest
    /// towards a camera that looks along +Z at a puppet facing +X.</summary>
    public float facingYaw { get; set; } = 30f;

    public Transform posBase { get; private set; } = null!;
    public Transform hips { get; private set; } = null!;
    public Transform spine { get; private set; } = null!;
    public Transform head { get; private set; } = null!;
    public Transform shoulderR { get; private set; } = null!;
    public Transform shoulderL { get; private set; } = null!;
    public Transform elbowR { get; private set; } = null!;
    public Transform elbowL { get; private set; } = null!;
    public Transform handR { get; private set; } = null!;
    public Transform handL { get; private set; } = null!;
    /// <summary>The hand point in front of the right fist, where a shot appears.</summary>
    public Transform shotPoint { get; private set; } = null!;
    public Transform thighR { get; private set; } = null!;
    public Transform thighL { get; private set; } = null!;
    public Transform kneeR { get; private set; } = null!;
    public Transform kneeL { get; private set; } = null!;
    public Transform ankleR { get; private set; } = null!;
    public Transform ankleL { get; private set; } = null!;
    /// <summary>The soft floor shadow.</summary>
    public ShapeRenderer shadow { get; private set; } = null!;
    /// <summary>World height of the floor the shadow lies on (the arena floor's top is 0).</summary>
    public float shadowFloorY { get; set; }

    /// <summary>Builds the tree under <paramref name="root"/>, adds the puppet to it, applies the colours (one per
    /// <see cref="PuppetSlot"/>; missing ones stay grey) and poses it at rest.</summary>
    public static Puppet Build(GameObject root, PuppetProportions proportions, IReadOnlyList<Color>? materials = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(proportions);
        var puppet = root.AddComponent<Puppet>();
        puppet._p = proportions;
        puppet.BuildTree();
        if (materials is not null) puppet.SetMaterials(materials);
        puppet.ApplyPose(new Pose());
        puppet.PlaceShadow();
        return puppet;
    }

    /// <summary>Colours the parts: one colour per <see cref="PuppetSlot"/>, far-side parts darker.</summary>
    public void SetMaterials(IReadOnlyList<Color> colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        foreach (var (r, far) in _parts)
        {
            if (r.materialSlot < 0 || r.materialSlot >= colors.Count) continue;
            var c = colors[r.materialSlot];
            r.color = far ? new Color(c.r * FarShade, c.g * FarShade, c.b * FarShade, c.a) : c;
        }
    }

    protected override void LateUpdate() => PlaceShadow();

    /// <summary>Puts the shadow on the floor under the hips, sized and faded by the body's height above the floor.</summary>
    public void PlaceShadow()
    {
        if (shadow is null) return;
        var hip = hips.position;
        var height = MathF.Max(0f, posBase.position.Y - shadowFloorY);
        var k = 1f - 0.6f * MathF.Min(height / ShadowFadeHeight, 1f);
        var t = shadow.transform;
        t.position = new Vector3(hip.X, shadowFloorY + ShadowLift, hip.Z);
        var across = (_p.ShoulderWidth + _p.ChestDepth) * 1.5f * k;
        t.localScale = new Vector3(across * 1.25f, 1f, across);
        shadow.color = new Color(0f, 0f, 0f, ShadowAlpha * k);
    }

    // The reader of the last animator that posed us, made once rather than per pose.
    private Animator? _poseSource;
    private Func<string, float>? _poseReader;

    void IPoseReceiver.ApplyPose(Animator animator)
    {
        if (_poseSource != animator || _poseReader is null)
        {
            _poseSource = animator;
            _poseReader = animator.GetPose;
        }
        Apply(_poseReader);
    }

    public void ApplyPose(Pose pose)
    {
        ArgumentNullException.ThrowIfNull(pose);
        Apply(c => pose[c]);
    }

    private void Apply(Func<string, float> v)
    {
        if (hips is null) return;
        var yaw = Quaternion.Euler(0, facingYaw, 0);
        var pitch = Quaternion.Euler(0, 0, -v(PuppetPose.Pitch));
        var tumble = Quaternion.Euler(0, 0, -v(PuppetPose.Tumble));
        // A tumble turns about the middle of the tucked body, so the hips circle round it.
        var pivot = new Vector3(_p.ChestDepth * 0.6f, _p.TorsoLength * 0.35f, 0);
        var around = Vector3.Transform(pivot - Vector3.Transform(pivot, tumble), yaw * pitch);
        hips.localPosition = new Vector3(0, _p.LegLength * (1f - v(PuppetPose.Drop)), 0) + around;
        hips.localRotation = yaw * pitch * tumble;
        spine.localRotation = Quaternion.Euler(0, -v(PuppetPose.Twist), 0) * Quaternion.Euler(0, 0, -v(PuppetPose.Bend));
        head.localRotation = Quaternion.Euler(0, 0, -v(PuppetPose.Nod));
        shoulderR.localRotation = Quaternion.Euler(v(PuppetPose.ArmROut), 0, v(PuppetPose.ArmR));
        shoulderL.localRotation = Quaternion.Euler(-v(PuppetPose.ArmLOut), 0, v(PuppetPose.ArmL));
        elbowR.localRotation = Quaternion.Euler(0, 0, v(PuppetPose.ElbowR));
        elbowL.localRotation = Quaternion.Euler(0, 0, v(PuppetPose.ElbowL));
        thighR.localRotation = Quaternion.Euler(0, 0, v(PuppetPose.LegR));
        thighL.localRotation = Quaternion.Euler(0, 0, v(PuppetPose.LegL));
        kneeR.localRotation = Quaternion.Euler(0, 0, -v(PuppetPose.KneeR));
        kneeL.localRotation = Quaternion.Euler(0, 0, -v(PuppetPose.KneeL));
        // Feet stay level with the pelvis, and with the floor while the body is near upright.
        var pitchDeg = v(PuppetPose.Pitch);
        var level = Math.Clamp((90f - MathF.Abs(pitchDeg)) / 45f, 0f, 1f) * pitchDeg;
        ankleR.localRotation = Quaternion.Euler(0, 0, v(PuppetPose.KneeR) - v(PuppetPose.LegR) + level);
        ankleL.localRotation = Quaternion.Euler(0, 0, v(PuppetPose.KneeL) - v(PuppetPose.LegL) + level);
    }

    private void BuildTree()
    {
        var p = _p;
        _ankle = p.LegThickness * 0.55f;
        // The thighs hang from 0.04 below the hip joint; standing straight, the ankles are at their height.
        _thigh = (p.LegLength - 0.04f - _ankle) * 0.5f;
        _shin = _thigh;
        _upperArm = p.ArmLength * 0.48f;
        _foreArm = p.ArmLength - _upperArm;
        var half = p.ShoulderWidth * 0.5f;
        var hipHalf = p.HipWidth * 0.5f;

        var shadowObject = new GameObject("Shadow");
        shadowObject.transform.SetParent(transform, false);
        shadow = shadowObject.AddComponent<ShapeRenderer>();
        shadow.kind = ShapeKind.Shadow;
        shadow.unlit = true;

        posBase = Joint("PosBase", transform, Vector3.Zero);
        hips = Joint("Hips", posBase, new Vector3(0, p.LegLength, 0));
        Part("Pelvis", hips, ShapeKind.Box, PuppetSlot.Bottom, new Vector3(0, -0.02f, 0),
            new Vector3(p.ChestDepth * 0.85f, 0.2f, p.HipWidth + p.LegThickness * 1.1f));
        if (p.Skirt)
            Part("Skirt", hips, ShapeKind.Cylinder, PuppetSlot.Accent, new Vector3(0, -0.1f, 0),
                new Vector3(p.ChestDepth * 1.45f, 0.14f, p.HipWidth * 2.2f));

        spine = Joint("Spine", hips, new Vector3(0, 0.06f, 0));
        Part("Belly", spine, ShapeKind.Box, PuppetSlot.Top, new Vector3(0, p.TorsoLength * 0.25f, 0),
            new Vector3(p.ChestDepth * 0.86f, p.TorsoLength * 0.42f, p.ShoulderWidth * p.Waist));
        Part("Chest", spine, ShapeKind.Box, PuppetSlot.Top, new Vector3(0, p.TorsoLength * 0.66f, 0),
            new Vector3(p.ChestDepth, p.TorsoLength * 0.5f, p.ShoulderWidth * 0.98f));
        if (p.Belt)
            Part("Belt", spine, ShapeKind.Box, PuppetSlot.Accent, new Vector3(0, p.TorsoLength * 0.06f, 0),
                new Vector3(p.ChestDepth * 0.92f, 0.07f, p.ShoulderWidth * p.Waist * 1.04f));
        Part("Neck", spine, ShapeKind.Capsule, PuppetSlot.Skin, new Vector3(0, p.TorsoLength + p.NeckLength * 0.3f, 0),
            new Vector3(p.HeadSize * 0.42f, p.NeckLength * 0.9f, p.HeadSize * 0.42f));

        head = Joint("Head", spine, new Vector3(0, p.TorsoLength + p.NeckLength, 0));
        BuildHead(p);

        shoulderR = Joint("ShoulderR", spine, new Vector3(0, p.TorsoLength * 0.86f, -half));
        shoulderL = Joint("ShoulderL", spine, new Vector3(0, p.TorsoLength * 0.86f, half));
        (elbowR, handR) = BuildArm("R", shoulderR, false);
        (elbowL, handL) = BuildArm("L", shoulderL, true);
        shotPoint = Joint("ShotPoint", handR, new Vector3(0, -p.HandSize * 0.95f, 0));

        thighR = Joint("ThighR", hips, new Vector3(0, -0.04f, -hipHalf));
        thighL = Joint("ThighL", hips, new Vector3(0, -0.04f, hipHalf));
        (kneeR, ankleR) = BuildLeg("R", thighR, false);
        (kneeL, ankleL) = BuildLeg("L", thighL, true);
    }

    private void BuildHead(PuppetProportions p)
    {
        var h = p.HeadSize;
        Part("Skull", head, p.HeadShape == PuppetHead.Box ? ShapeKind.Box : ShapeKind.Sphere, PuppetSlot.Skin,
            new Vector3(0, h * 0.5f, 0), p.HeadShape == PuppetHead.Box ? new Vector3(h * 0.92f, h, h * 0.9f) : new Vector3(h));
        if (p.Face == PuppetFace.Visor)
            Part("Visor", head, ShapeKind.Box, PuppetSlot.Eyes, new Vector3(h * 0.36f, h * 0.56f, 0), new Vector3(h * 0.3f, h * 0.2f, h * 0.76f));
        else
        {
            Part("EyeR", head, ShapeKind.Sphere, PuppetSlot.Eyes, new Vector3(h * 0.42f, h * 0.58f, -h * 0.19f), new Vector3(h * 0.17f));
            Part("EyeL", head, ShapeKind.Sphere, PuppetSlot.Eyes, new Vector3(h * 0.42f, h * 0.58f, h * 0.19f), new Vector3(h * 0.17f));
        }
        switch (p.Hair)
        {
            case PuppetHair.Short:
                Cap(h);
                break;
            case PuppetHair.Long:
                Cap(h);
                Part("HairBack", head, ShapeKind.Box, PuppetSlot.Hair, new Vector3(-h * 0.36f, h * 0.12f, 0), new Vector3(h * 0.3f, h * 1.2f, h * 0.92f));
                break;
            case PuppetHair.Bun:
                Cap(h);
                Part("HairBun", head, ShapeKind.Sphere, PuppetSlot.Hair, new Vector3(-h * 0.5f, h * 0.8f, 0), new Vector3(h * 0.42f));
                break;
            case PuppetHair.Crest:
                Part("Crest", head, ShapeKind.Box, PuppetSlot.Hair, new Vector3(-h * 0.05f, h * 1.02f, 0), new Vector3(h * 0.85f, h * 0.3f, h * 0.14f));
                break;
            case PuppetHair.Spikes:
                Cap(h);
                for (var i = 0; i < 3; i++)
                {
                    var spike = Part("Spike" + i, head, ShapeKind.Box, PuppetSlot.Hair, new Vector3(-h * (0.05f + 0.22f * i), h * (1.05f - 0.1f * i), 0),
                        new Vector3(h * 0.16f, h * 0.5f, h * 0.16f));
                    spike.transform.localRotation = Quaternion.Euler(0, 0, 25f + 25f * i);
                }
                break;
        }
    }

    private void Cap(float h) =>
        Part("Hair", head, ShapeKind.Sphere, PuppetSlot.Hair, new Vector3(-h * 0.09f, h * 0.64f, 0), new Vector3(h * 1.03f, h * 0.8f, h * 1.06f));

    private (Transform Elbow, Transform Hand) BuildArm(string side, Transform shoulder, bool far)
    {
        var p = _p;
        var t = p.ArmThickness;
        if (p.ShoulderPads)
            Part("Pad" + side, shoulder, ShapeKind.Sphere, PuppetSlot.Accent, new Vector3(0, 0.02f, 0), new Vector3(t * 2.1f), far);
        Part("UpperArm" + side, shoulder, ShapeKind.Capsule, PuppetSlot.Sleeves, new Vector3(0, -_upperArm * 0.5f, 0),
            new Vector3(t * 1.05f, (_upperArm + t) * 0.5f, t * 1.05f), far);
        var elbow = Joint("Elbow" + side, shoulder, new Vector3(0, -_upperArm, 0));
        Part("ForeArm" + side, elbow, ShapeKind.Capsule, PuppetSlot.Skin, new Vector3(0, -_foreArm * 0.5f, 0),
            new Vector3(t * 0.92f, (_foreArm + t) * 0.5f, t * 0.92f), far);
        var hand = Joint("Hand" + side, elbow, new Vector3(0, -_foreArm, 0));
        Part("Fist" + side, hand, ShapeKind.Sphere, PuppetSlot.Gloves, new Vector3(0, -p.HandSize * 0.4f, 0), new Vector3(p.HandSize), far);
        return (elbow, hand);
    }

    private (Transform Knee, Transform Ankle) BuildLeg(string side, Transform thigh, bool far)
    {
        var p = _p;
        var t = p.LegThickness;
        Part("Thigh" + side, thigh, ShapeKind.Capsule, PuppetSlot.Bottom, new Vector3(0, -_thigh * 0.5f, 0),
            new Vector3(t * 1.1f, (_thigh + t) * 0.5f, t * 1.1f), far);
        var knee = Joint("Knee" + side, thigh, new Vector3(0, -_thigh, 0));
        Part("Shin" + side, knee, ShapeKind.Capsule, PuppetSlot.Bottom, new Vector3(0, -_shin * 0.5f, 0),
            new Vector3(t * 0.95f, (_shin + t * 0.5f) * 0.5f, t * 0.95f), far);
        var ankle = Joint("Ankle" + side, knee, new Vector3(0, -_shin, 0));
        Part("Foot" + side, ankle, ShapeKind.Box, PuppetSlot.Shoes, new Vector3(p.FootLength * 0.28f, -_ankle * 0.5f, 0),
            new Vector3(p.FootLength, _ankle, t * 0.95f), far);
        return (knee, ankle);
    }

    private static Transform Joint(string name, Transform parent, Vector3 local)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        return go.transform;
    }

    private ShapeRenderer Part(string name, Transform parent, ShapeKind kind, PuppetSlot slot, Vector3 local, Vector3 scale, bool far = false)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        go.transform.localScale = scale;
        var r = go.AddComponent<ShapeRenderer>();
        r.kind = kind;
        r.materialSlot = (int)slot;
        r.color = far ? new Color(0.5f * FarShade, 0.5f * FarShade, 0.5f * FarShade, 1) : Color.gray;
        r.rim = RimStrength;
        if (slot != PuppetSlot.Eyes) r.outline = OutlineWidth;
        _parts.Add((r, far));
        return r;
    }
}
