/*
 * Exercises trigger contacts and raycasts on small scenes built in code. The contact tests place
 * objects with Sphere or Shape, run frames with S.Step and compare the text that Contacts appends
 * to the static Log, so the order of callbacks matters as well as their number. The raycast tests
 * use neither the log nor stepping: they query the scene directly and inspect the hit. Distances
 * lie close to the sum of two shapes' reaches, so an expected result can be worked out by hand.
 */
using System.Numerics;
using Zimo.Platform.Objects;
using Zimo.Platform.Physics;
using Zimo.Platform.Rendering;
using Zimo.Platform.Timing;

namespace Zimo.Platform.Tests.Physics;

public class PhysicsTests : EngineTest
{
    /// <summary>
    /// Static because Contacts components have no reference to the test instance. xUnit builds a
    /// new instance for each test, but static state carries over, so the constructor has to empty
    /// it.
    /// </summary>
    private static readonly List<string> Log = new();

    /// <summary>Logs "receiver: Enter other" and runs an optional reaction to the contact.</summary>
    private sealed class Contacts : Behaviour
    {
        /// <summary>
        /// Runs after the line is logged, so a reaction that switches something off can't suppress
        /// its own entry. Null means no reaction.
        /// </summary>
        public Action<Collider>? OnEnter;

        protected override void OnTriggerEnter(Collider other)
        {
            Log.Add($"{name}: Enter {other.name}");
            OnEnter?.Invoke(other);
        }

        protected override void OnTriggerExit(Collider other) => Log.Add($"{name}: Exit {other.name}");
    }

    public PhysicsTests() => Log.Clear();

    /// <summary>
    /// The position is local, so it counts from the parent when one is given. With listen false the
    /// object adds no lines of its own.
    /// </summary>
    private static SphereCollider Sphere(string name, Vector3 at, float radius = 0.5f, bool listen = true, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        if (listen) go.AddComponent<Contacts>();
        return c;
    }

    /// <summary>
    /// Two radii of 0.5 meet at a centre distance of 1.0, so 3 is apart, 0.9 overlaps and 1.1 is
    /// apart again.
    /// </summary>
    [Fact]
    public void OverlapsReportEnterOnceAndExitWhenApart_ToBothSidesInCreationOrder()
    {
        var a = Sphere("a", Vector3.Zero);
        var b = Sphere("b", new Vector3(3, 0, 0));
        S.Step();
        Assert.Empty(Log);
        b.transform.position = new Vector3(0.9f, 0, 0);
        // A contact that lasts three frames must still give one Enter per side.
        S.Step(3);
        Assert.Equal(new[] { "a: Enter b", "b: Enter a" }, Log);
        b.transform.position = new Vector3(1.1f, 0, 0);
        S.Step();
        Assert.Equal(new[] { "a: Enter b", "b: Enter a", "a: Exit b", "b: Exit a" }, Log);
    }

    /// <summary>
    /// limb has no Contacts, so the bone's contact climbs to body and stops there; root must stay
    /// silent.
    /// </summary>
    [Fact]
    public void ContactsReachTheNearestAncestorThatHandlesThem()
    {
        var root = new GameObject("root");
        root.AddComponent<Contacts>();
        var body = new GameObject("body");
        body.transform.SetParent(root.transform, false);
        body.AddComponent<Contacts>();
        var limb = new GameObject("limb");
        limb.transform.SetParent(body.transform, false);
        var bone = new GameObject("bone");
        bone.transform.SetParent(limb.transform, false);
        bone.AddComponent<SphereCollider>();
        // Were this disabled component called too, "body: Enter ball" would appear twice.
        var off = body.AddComponent<Contacts>();
        off.enabled = false;
        Sphere("ball", new Vector3(0.5f, 0, 0), listen: false);
        S.Step();
        Assert.Equal(new[] { "body: Enter ball" }, Log);
    }

    /// <summary>
    /// Pairs come up in creation order: zone with ball, zone with other, ball with other. The last
    /// two are exactly 1.0 apart, which counts as touching.
    /// </summary>
    [Fact]
    public void ACollidersSwitchedOffDuringThePassReportNothingMoreInIt_AndReenteringWhileOverlappingEnters()
    {
        var zone = Sphere("zone", Vector3.Zero, 2f);
        var ball = Sphere("ball", new Vector3(0.5f, 0, 0));
        var other = Sphere("other", new Vector3(-0.5f, 0, 0));
        zone.GetComponent<Contacts>()!.OnEnter = c =>
        {
            // Switches off the collider in the middle of the pass. That drops ball's half of this
            // same contact and the whole pair of zone and other, while ball and other still meet.
            if (c.name == "ball") zone.enabled = false;
        };
        S.Step();
        Assert.Equal(new[] { "zone: Enter ball", "ball: Enter other", "other: Enter ball" }, Log);

        Log.Clear();
        zone.GetComponent<Contacts>()!.OnEnter = null;
        // ball and other are still touching, so there is no new Enter, and the disabled zone
        // yields no Exit.
        S.Step();
        Assert.Empty(Log);
        zone.enabled = true;
        S.Step();
        Assert.Equal(new[] { "zone: Enter ball", "ball: Enter zone", "zone: Enter other", "other: Enter zone" }, Log);
    }

    /// <summary>
    /// b is out for one whole frame. No Exit is sent, but the old contact is forgotten, so bringing
    /// b back to the same place gives both sides a fresh Enter.
    /// </summary>
    [Fact]
    public void AColliderSwitchedOffElsewhereEndsItsContactsWithoutAnExit()
    {
        Sphere("a", Vector3.Zero);
        var b = Sphere("b", new Vector3(0.5f, 0, 0));
        S.Step();
        Log.Clear();
        b.gameObject.SetActive(false);
        S.Step();
        b.gameObject.SetActive(true);
        S.Step();
        Assert.Equal(new[] { "a: Enter b", "b: Enter a" }, Log);
    }

    /// <summary>
    /// A kind other than "sphere" or "box" falls through to a capsule, so a misspelt name in the
    /// data would quietly test a capsule.
    /// </summary>
    private static Collider Shape(string kind, Vector3 at, Vector3 euler, Vector3 scale)
    {
        var go = new GameObject(kind);
        go.transform.localPosition = at;
        go.transform.localEulerAngles = euler;
        go.transform.localScale = scale;
        return kind switch
        {
            "sphere" => go.AddComponent<SphereCollider>(),
            "box" => go.AddComponent<BoxCollider>(),
            _ => go.AddComponent<CapsuleCollider>(),
        };
    }

    /// <summary>Unit shapes: sphere radius 0.5, box 1×1×1, capsule height 2 radius 0.5 along Y.</summary>
    [Theory]
    [InlineData("sphere", 1.0f, 0f, 1f, true)]     // touching counts
    [InlineData("sphere", 1.01f, 0f, 1f, false)]
    [InlineData("sphere", 1.5f, 0f, 2f, true)]     // scaled radius 1
    [InlineData("sphere", 1.6f, 0f, 2f, false)]
    [InlineData("box", 1.0f, 0f, 1f, true)]
    [InlineData("box", 1.2f, 45f, 1f, true)]       // the rotated box's corner reaches out to 0.707
    [InlineData("box", 1.25f, 45f, 1f, false)]
    [InlineData("capsule", 1.0f, 0f, 1f, true)]
    [InlineData("capsule", 2.0f, 90f, 1f, false)]  // lying along X, its tip is 1 from its centre
    [InlineData("capsule", 1.5f, 90f, 1f, true)]
    public void SphereAgainstEachShape(string other, float x, float rotZ, float scale, bool overlaps)
    {
        Shape("sphere", Vector3.Zero, Vector3.Zero, Vector3.One);
        var near = Shape(other, new Vector3(x, 0, 0), new Vector3(0, 0, rotZ), Vector3.One * scale);
        // Only this shape listens, so an overlap logs one line and a gap logs none.
        near.gameObject.AddComponent<Contacts>();
        S.Step();
        Assert.Equal(overlaps, Log.Count == 1);
    }

    /// <summary>The first shape sits at the origin turned by (rx1, 0, rz1); the second at x turned by (0, 0, rz2).
    /// A capsule turned 90 about Z lies along X.</summary>
    [Theory]
    [InlineData("box", 0f, 0f, "box", 0f, 1.0f, true)]
    [InlineData("box", 0f, 0f, "box", 45f, 1.2f, true)]
    [InlineData("box", 0f, 0f, "box", 45f, 1.22f, false)]    // 0.5 + 0.707
    [InlineData("box", 0f, 45f, "box", 45f, 1.4f, true)]     // corner to corner: 0.707 + 0.707
    [InlineData("box", 30f, 0f, "box", 0f, 1.2f, false)]     // turning about X keeps the width along X
    [InlineData("capsule", 0f, 0f, "capsule", 0f, 0.99f, true)]
    [InlineData("capsule", 0f, 0f, "capsule", 0f, 1.01f, false)]
    [InlineData("capsule", 0f, 90f, "capsule", 90f, 2.0f, true)]   // tip to tip
    [InlineData("capsule", 0f, 90f, "capsule", 90f, 2.1f, false)]
    [InlineData("capsule", 0f, 0f, "box", 0f, 1.0f, true)]
    [InlineData("capsule", 0f, 0f, "box", 0f, 1.01f, false)]
    [InlineData("capsule", 0f, 90f, "box", 0f, 1.5f, true)]
    [InlineData("capsule", 0f, 90f, "box", 0f, 1.6f, false)]
    public void PairsOfBoxesAndCapsules(string first, float rx1, float rz1, string second, float rz2, float x, bool overlaps)
    {
        // The limit is the sum of the two reaches along X. A capsule lying along X reaches 1 and a
        // box 0.5, so they meet at 1.5 and are apart at 1.6.
        Shape(first, Vector3.Zero, new Vector3(rx1, 0, rz1), Vector3.One);
        var near = Shape(second, new Vector3(x, 0, 0), new Vector3(0, 0, rz2), Vector3.One);
        near.gameObject.AddComponent<Contacts>();
        S.Step();
        Assert.Equal(overlaps, Log.Count == 1);
    }

    [Fact]
    public void RaycastFindsTheNearestColliderInTheMask_WithPointNormalAndDistance()
    {
        // far is created before near, so finding near can't be a result of creation order.
        var far = Sphere("far", new Vector3(0, 0, 10), listen: false);
        var near = Sphere("near", new Vector3(0, 0, 5), listen: false);
        near.gameObject.layer = 8;
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        // Inside this namespace the bare name Physics means the namespace
        // Zimo.Platform.Tests.Physics, hence the full name.
        Assert.True(Zimo.Platform.Physics.Physics.Raycast(ray, out var hit));
        Assert.Same(near, hit.collider);
        // The centre at 5 less the radius of 0.5.
        Assert.Equal(4.5f, hit.distance, 4);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.point);
        Assert.Equal(-Vector3.UnitZ, hit.normal);

        // Clearing bit 8 hides near, and the ray goes on to far behind it.
        Assert.True(Zimo.Platform.Physics.Physics.Raycast(ray, out hit, 100f, ~(1 << 8)));
        Assert.Same(far, hit.collider);
        Assert.False(Zimo.Platform.Physics.Physics.Raycast(ray, 4f));
        // Without a mask, layer 2 is left out, so the plain query below passes near and finds far.
        near.gameObject.layer = 2;
        Assert.Same(far, Zimo.Platform.Physics.Physics.Raycast(ray, out hit) ? hit.collider : null);
        far.enabled = false;
        // near is the only collider still enabled and this mask removes its layer, so nothing is
        // left to hit.
        Assert.False(Zimo.Platform.Physics.Physics.Raycast(ray, 100f, Zimo.Platform.Physics.Physics.AllLayers & ~(1 << 2)));
    }

    [Theory]
    [InlineData("box", 0f, 4.5f)]
    [InlineData("box", 45f, 4.2929f)]   // an edge first: 5 - 0.707
    [InlineData("capsule", 90f, 4f)]    // turned 90 about X it lies along Z: its cap first
    [InlineData("capsule", 0f, 4.5f)]   // upright: its side
    [InlineData("sphere", 0f, 4.5f)]
    public void RaycastHitsEveryShapeFromOutside_ButNotFromInside(string kind, float rx, float expected)
    {
        // The turn is about X because the ray runs along Z; turning the box about Z would leave
        // its front face at 4.5.
        var c = Shape(kind, new Vector3(0, 0, 5), new Vector3(rx, 0, 0), Vector3.One);
        Assert.True(Zimo.Platform.Physics.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Same(c, hit.collider);
        Assert.Equal(expected, hit.distance, 3);
        // This ray starts at the shape's centre, so it meets the surface from inside, which
        // doesn't count.
        Assert.False(Zimo.Platform.Physics.Physics.Raycast(new Ray(new Vector3(0, 0, 5), Vector3.UnitZ)));
    }

    [Fact]
    public void AScreenPointRayFromTheCameraHitsWhatIsDrawnThere()
    {
        var cam = new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var left = Sphere("left", new Vector3(-3, 0, 0), listen: false);
        var screen = cam.WorldToScreenPoint(left.transform.position);
        Assert.True(Zimo.Platform.Physics.Physics.Raycast(Camera.main!.ScreenPointToRay(screen), out var hit));
        Assert.Same(left, hit.collider);
        // The ray through the middle of the screen runs along x = 0 and passes 3 units from left,
        // whose radius is 0.5.
        Assert.False(Zimo.Platform.Physics.Physics.Raycast(cam.ScreenPointToRay(new Vector3(Screen.width / 2f, Screen.height / 2f, 0))));
    }
}
