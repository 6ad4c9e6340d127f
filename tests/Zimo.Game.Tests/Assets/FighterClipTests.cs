/*
 * Checks the fighter poses by building real puppets and measuring where their parts end up in
 * world space. Most tests go through Posed, which samples a clip at a given time and applies the
 * result at once, and then look parts up by name to compare positions. Posed sets the facing yaw
 * to 0, so in those comparisons +X is forward and Y is height. The last test reaches the same
 * poses through an Animator, which needs a step of the Scenario before anything moves.
 */
using System.Numerics;
using Zimo.Platform.Animation;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Assets;
using Zimo.Platform.Rendering;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Assets;

public sealed class FighterClipTests : IDisposable
{
    private readonly Scenario S = new();

    public void Dispose() => S.Dispose();

    private static readonly PuppetProportions Small = new() { LegLength = 0.62f, TorsoLength = 0.42f, HeadSize = 0.38f, LegThickness = 0.11f };

    private static Puppet Posed(string state, float t, PuppetProportions? p = null)
    {
        var puppet = Puppet.Build(new GameObject("p"), p ?? PuppetProportions.Default);
        puppet.facingYaw = 0f;
        // PoseAt gets the puppet's own proportions, so the Small build is tested with a pose
        // worked out for its shorter legs.
        puppet.ApplyPose(FighterClips.PoseAt(state, t, puppet.proportions));
        return puppet;
    }

    private static Vector3 Part(Puppet p, string name) => Find(p.transform, name)!.position;

    private static Transform? Find(Transform t, string name)
    {
        if (t.name == name) return t;
        // Depth-first search in child order: the first match wins, and null means the name is
        // nowhere below t, in which case Part throws.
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
            // The three low bits of i pick the corner: i = 5 (binary 101) gives (0.5, -0.5, 0.5).
            // A tilted foot can rest on any of the eight corners, so all are tried.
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
        // LowestFoot takes the lower of both feet, so a kick may lift one as long as the other
        // stands. The range also fails a foot that sinks below the floor.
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
        c.AddState("Jumping", FighterClips.Create("Jumping", 1.5f));
        go.AddComponent<Animator>().runtimeAnimatorController = c;
        var animator = go.GetComponent<Animator>()!;
        var apex = FighterClips.KeyMoment("Jumping");
        animator.Play("Jumping", 0, apex);
        // Speed 0 holds the clip at the apex, so the step applies exactly that moment instead of
        // running past it.
        animator.speed = 0;
        S.Step();
        Assert.Equal(FighterClips.JumpHeight, puppet.posBase.localPosition.Y, 2);
        Assert.True(Part(puppet, "Head").Y > 2.8f);
        Assert.Equal(FighterClips.PoseAt("Jumping", apex)[PuppetPose.KneeR], animator.GetPose(PuppetPose.KneeR), 3);
    }
}
