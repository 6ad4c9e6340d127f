using System.Numerics;
using Zimo.Platform.Animation;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;

namespace Zimo.Platform.Tests.Animation;

public class PuppetTests : EngineTest
{
    private static readonly PuppetProportions Small = new() { LegLength = 0.62f, TorsoLength = 0.42f, HeadSize = 0.38f, LegThickness = 0.11f };

    private static Puppet Posed(string state, float t, PuppetProportions? p = null)
    {
        var puppet = Puppet.Build(new GameObject("p"), p ?? PuppetProportions.Default);
        puppet.facingYaw = 0f;
        puppet.ApplyPose(PuppetClips.PoseAt(state, t, puppet.proportions));
        return puppet;
    }

    private static Vector3 Part(Puppet p, string name) => Find(p.transform, name)!.position;

    private static Transform? Find(Transform t, string name)
    {
        if (t.name == name) return t;
        foreach (var c in t)
            if (Find(c, name) is { } f) return f;
        return null;
    }

    /// <summary>The lowest point of the foot boxes (unit cubes under their world matrices).</summary>
    private static float LowestFoot(Puppet p) =>
        new[] { "FootR", "FootL" }.Min(n =>
        {
            var m = Find(p.transform, n)!.localToWorldMatrix;
            var low = float.MaxValue;
            for (var i = 0; i < 8; i++)
                low = MathF.Min(low, Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), m).Y);
            return low;
        });

    [Theory]
    [InlineData("Idle", 0f)]
    [InlineData("Idle", 0.5f)]
    [InlineData("Crouching", 0f)]
    [InlineData("Punching", 0.36f)]
    [InlineData("Kicking", 0.34f)]
    [InlineData("Shooting", 0.3f)]
    [InlineData("Damage", 0.3f)]
    public void StandingPosesKeepAFootOnTheFloor(string state, float t)
    {
        Assert.InRange(LowestFoot(Posed(state, t)), -0.03f, 0.03f);
        Assert.InRange(LowestFoot(Posed(state, t, Small)), -0.03f, 0.03f);
    }

    [Fact]
    public void EachStateShowsItsMove()
    {
        var idle = Posed("Idle", 0);
        var headUp = Part(idle, "Head").Y;
        Assert.True(Part(Posed("Punching", 0.36f), "HandR").X > Part(idle, "HandR").X + 0.3f, "the punch reaches forward");
        Assert.True(Part(Posed("Kicking", 0.34f), "AnkleR").Y > 0.7f, "the kick lifts the foot to hip height");
        Assert.True(Part(Posed("Shooting", 0.3f), "HandL").X > 0.45f, "both hands throw forward");
        Assert.True(Part(Posed("Crouching", 0), "Head").Y < headUp - 0.35f, "crouching lowers the head");
        Assert.True(Part(Posed("Down", 0.6f), "Head").Y < 0.35f, "down lies on the floor");
        Assert.True(Part(Posed("Down", 0.6f), "Head").X < -0.5f, "down falls backwards");
        Assert.True(Part(Posed("Damage", 0.3f), "Head").X < Part(idle, "Head").X - 0.1f, "damage recoils backwards");
        Assert.True(Part(Posed("Rolling", 0.3f), "Head").Y < Part(Posed("Rolling", 0.3f), "Hips").Y, "the roll turns upside down");
    }

    [Fact]
    public void AnAnimatorPosesThePuppetAndMovesTheJumpBase()
    {
        var go = new GameObject("f");
        var puppet = Puppet.Build(go, PuppetProportions.Default);
        var c = new AnimatorController();
        c.AddState("Jumping", PuppetClips.Create("Jumping", 1.5f));
        go.AddComponent<Animator>().runtimeAnimatorController = c;
        var animator = go.GetComponent<Animator>()!;
        animator.Play("Jumping", 0, 0.42f);
        animator.speed = 0;
        S.Step();
        Assert.Equal(1.3f, puppet.posBase.localPosition.Y, 2);
        Assert.True(Part(puppet, "Head").Y > 2.8f);
        Assert.Equal(PuppetClips.PoseAt("Jumping", 0.42f)[PuppetPose.KneeR], animator.GetPose(PuppetPose.KneeR), 3);
    }

    [Fact]
    public void MaterialSetsColourEachSlot_AndDarkenTheFarSide()
    {
        var puppet = Puppet.Build(new GameObject("p"), PuppetProportions.Default);
        var colours = Enumerable.Range(0, 9).Select(i => new Color(i / 10f, 0.5f, 1f, 1f)).ToArray();
        puppet.SetMaterials(colours);
        var near = Find(puppet.transform, "FistR")!.GetComponent<ShapeRenderer>()!;
        var far = Find(puppet.transform, "FistL")!.GetComponent<ShapeRenderer>()!;
        Assert.Equal(colours[(int)PuppetSlot.Gloves], near.color);
        Assert.True(far.color.g < near.color.g && far.color.g > 0.25f);
        Assert.Same(puppet.shotPoint.parent, puppet.handR);
    }

    /// <summary>Raised by the pose (a jump clip moves PosBase) or by moving the whole fighter (an air hold): the shadow
    /// stays on the floor under the hips, smaller and fainter the higher the body is.</summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1.5f, 0f)]
    [InlineData(0f, 1.5f)]
    [InlineData(3f, 2f)]
    public void The_shadow_lies_on_the_floor_under_the_hips_at_any_height(float poseHeight, float rootHeight)
    {
        var ground = Puppet.Build(new GameObject("ground"), PuppetProportions.Default);
        var puppet = Puppet.Build(new GameObject("p"), PuppetProportions.Default);
        puppet.shadowFloorY = 0.25f;
        ground.shadowFloorY = 0.25f;
        puppet.transform.position = new Vector3(2f, 0.25f + rootHeight, -1f);
        ground.transform.position = new Vector3(0f, 0.25f, 0f);
        puppet.transform.localScale = new Vector3(-1, 1, 1);
        puppet.posBase.localPosition = new Vector3(0.3f, poseHeight, 0);
        S.Step();

        var shadow = puppet.shadow.transform.position;
        var hips = puppet.hips.position;
        Assert.InRange(shadow.Y, 0.251f, 0.28f); // just above the floor, not in it
        Assert.Equal((hips.X, hips.Z), (shadow.X, shadow.Z));
        Assert.Equal(ShapeKind.Shadow, puppet.shadow.kind);
        var height = poseHeight + rootHeight;
        if (height == 0)
        {
            Assert.Equal(ground.shadow.color.a, puppet.shadow.color.a, 3);
            return;
        }
        Assert.True(puppet.shadow.color.a < ground.shadow.color.a, "fainter when high");
        Assert.True(MathF.Abs(puppet.shadow.transform.localScale.Z) < ground.shadow.transform.localScale.Z, "smaller when high");
        Assert.True(puppet.shadow.color.a > 0, "still there");
    }

    [Fact]
    public void Every_part_has_a_rim_and_all_but_the_eyes_an_outline()
    {
        var puppet = Puppet.Build(new GameObject("p"), new PuppetProportions { Face = PuppetFace.Eyes });
        var parts = puppet.GetComponentsInChildren<ShapeRenderer>(true).Where(r => r != puppet.shadow).ToList();
        Assert.All(parts, r => Assert.Equal(Puppet.RimStrength, r.rim));
        Assert.All(parts, r => Assert.Equal(r.materialSlot == (int)PuppetSlot.Eyes ? 0f : Puppet.OutlineWidth, r.outline));
        Assert.Contains(parts, r => r.materialSlot == (int)PuppetSlot.Eyes);
        Assert.Equal(0f, puppet.shadow.outline);
    }
}
