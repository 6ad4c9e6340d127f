/*
 * Checks transform arithmetic: how local position, rotation and scale combine up the parent chain,
 * and what reparenting, sibling order, Euler angles and LookAt do to them. Expected vectors are
 * worked out by hand and compared through Near, which allows for float rounding. The tests need no
 * frame steps, because a changed transform must show in the next read. Several values are read,
 * changed further up the chain and read again, so a stale cached world value would fail.
 */
using System.Numerics;
using Zimo.Platform.Objects;

namespace Zimo.Platform.Tests.Objects;

public class TransformTests : EngineTest
{
    /// <summary>
    /// Compares by distance with an absolute tolerance, so rounding errors in the three components
    /// count together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldValuesComposeThroughTheParentChain()
    {
        var parent = new GameObject("p").transform;
        parent.localPosition = new Vector3(10, 0, 0);
        parent.localRotation = Quaternion.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0, 0, 1);
        // Local (0,0,1) is scaled to (0,0,2), turned by 90 degrees about Y to (2,0,0) and moved by
        // 10, giving x = 12.
        Near(new Vector3(12, 0, 0), child.position);
        Near(new Vector3(1, 0, 0), child.forward);
        Near(new Vector3(0, 0, -1), child.right);
        Near(new Vector3(2, 2, 2), child.lossyScale);
        Near(child.localPosition, parent.InverseTransformPoint(child.position));
        // The reverse path: the offset from the parent is (0,0,-4), turning back gives (4,0,0),
        // and dividing by scale 2 gives (2,0,0).
        child.position = new Vector3(10, 0, -4);
        Near(new Vector3(2, 0, 0), child.localPosition);
        // A direction is rotated but not scaled, so its length stays 1 under a parent of scale 2.
        Near(new Vector3(0, 0, -1), parent.TransformDirection(Vector3.UnitX));
    }

    [Fact]
    public void WorldValuesReadEarlierFollowEveryLaterChangeUpTheChain()
    {
        var root = new GameObject("root").transform;
        var mid = new GameObject("mid").transform;
        var leaf = new GameObject("leaf").transform;
        mid.SetParent(root, false);
        leaf.SetParent(mid, false);
        leaf.localPosition = new Vector3(1, 0, 0);
        // This first read matters: if world values are cached, the changes to root and mid below
        // must invalidate the leaf's as well.
        Near(new Vector3(1, 0, 0), leaf.position);

        root.localPosition = new Vector3(0, 5, 0);
        Near(new Vector3(1, 5, 0), leaf.position);
        mid.localRotation = Quaternion.Euler(0, 0, 90);
        // The turn about Z takes the leaf's offset (1,0,0) to (0,1,0), on top of the root's 5.
        // Doubling the root's scale later makes that offset 2, hence 7.
        Near(new Vector3(0, 6, 0), leaf.position);
        Near(Vector3.UnitY, leaf.right);
        root.localScale = new Vector3(2, 2, 2);
        Near(new Vector3(0, 7, 0), leaf.position);
        Near(new Vector3(0, 7, 0), Vector3.Transform(Vector3.Zero, leaf.localToWorldMatrix));

        // Moved under another parent keeping its local values, then that parent moves.
        var other = new GameObject("other").transform;
        other.localPosition = new Vector3(-3, 0, 0);
        leaf.SetParent(other, false);
        Near(new Vector3(-2, 0, 0), leaf.position);
        other.localEulerAngles = new Vector3(0, 180, 0);
        Near(new Vector3(-4, 0, 0), leaf.position);
        // Detaching with world values kept freezes the leaf at x = -4, so moving its former parent
        // afterwards must not affect it.
        leaf.SetParent(null, true);
        other.localPosition = Vector3.Zero;
        Near(new Vector3(-4, 0, 0), leaf.position);
    }

    [Fact]
    public void SetParent_KeepsWorldValuesOrLocalValues()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(5, 0, 0);
        parent.rotation = Quaternion.Euler(0, 0, 90);
        var a = new GameObject("a").transform;
        a.position = new Vector3(1, 2, 3);
        a.SetParent(parent, true);
        Near(new Vector3(1, 2, 3), a.position);
        var b = new GameObject("b").transform;
        b.localPosition = new Vector3(1, 0, 0);
        b.SetParent(parent, false);
        Near(new Vector3(1, 0, 0), b.localPosition);
        // The parent's turn about Z takes local (1,0,0) to (0,1,0), and its position adds 5 on x.
        Near(new Vector3(5, 1, 0), b.position);
        // b is already a child of parent, so this would close a loop in the hierarchy and must be
        // refused.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(b));
    }

    [Fact]
    public void SiblingOrder_AndFindByPath()
    {
        var root = new GameObject("root").transform;
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) new GameObject(n).transform.SetParent(root);
        // Children are appended in creation order a, b, c; moving c to index 0 pushes the others
        // back, which leaves b at index 2.
        root.Find("c")!.SetSiblingIndex(0);
        Assert.Equal(new[] { "c", "a", "b" }, root.Select(t => t.name));
        Assert.Equal(2, root.Find("b")!.GetSiblingIndex());
        new GameObject("hand").transform.SetParent(root.Find("a"));
        Assert.Equal("hand", root.Find("a/hand")!.name);
        Assert.Null(root.Find("b/hand"));
        var other = new GameObject("other").transform;
        // An object without a parent is ordered among the scene's root objects, so it moves ahead
        // of root there.
        other.SetAsFirstSibling();
        Assert.Equal("other", other.gameObject.scene.GetRootGameObjects()[0].name);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(300, 10, 0)]
    public void EulerAnglesRoundTrip_InZxyOrder(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        // In a quaternion product the right-hand factor acts first, so this turns about Z, then X,
        // then Y.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathF.PI / 180) *
                       Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathF.PI / 180) *
                       Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathF.PI / 180);
        Assert.True(Quaternion.Angle(q, expected) < 0.01f);
        // Compares rotations and not the angle triples, since different triples can describe the
        // same rotation.
        Assert.True(Quaternion.Angle(q, Quaternion.Euler(q.eulerAngles)) < 0.01f);
    }

    [Fact]
    public void LookAt_TurnsForwardToTheTarget()
    {
        var t = new GameObject("cam").transform;
        t.position = new Vector3(0, 5, -10);
        t.LookAt(Vector3.Zero);
        Near(Vector3.Normalize(new Vector3(0, -5, 10)), t.forward);
        // Forward alone leaves the roll about the view axis open; up pointing upwards and right
        // along X fix it.
        Assert.True(t.up.Y > 0);
        Near(Vector3.UnitX, t.right);
    }
}
