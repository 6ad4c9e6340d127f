/*
 * Checks a built puppet's colours, shadow, rims and outlines through its transform tree and shape
 * renderers. Each test calls Puppet.Build on a new game object. The shadow test also steps the
 * engine once, because it reads the shadow after the pose and position have changed, and it
 * compares the result with a second puppet standing on the floor.
 */
using System.Numerics;
using Zimo.Platform.Animation;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;

namespace Zimo.Platform.Tests.Animation;

public class PuppetTests : EngineTest
{
    /// <summary>
    /// Searches depth first, starting with t itself, and returns the first match, or null when no
    /// transform has the name.
    /// </summary>
    private static Transform? Find(Transform t, string name)
    {
        if (t.name == name) return t;
        foreach (var c in t)
            if (Find(c, name) is { } f) return f;
        return null;
    }

    [Fact]
    public void MaterialSetsColourEachSlot_AndDarkenTheFarSide()
    {
        var puppet = Puppet.Build(new GameObject("p"), PuppetProportions.Default);
        // Nine colours, indexed by slot. The red value differs in each, so a part coloured from
        // the wrong slot can't match.
        var colours = Enumerable.Range(0, 9).Select(i => new Color(i / 10f, 0.5f, 1f, 1f)).ToArray();
        puppet.SetMaterials(colours);
        var near = Find(puppet.transform, "FistR")!.GetComponent<ShapeRenderer>()!;
        var far = Find(puppet.transform, "FistL")!.GetComponent<ShapeRenderer>()!;
        Assert.Equal(colours[(int)PuppetSlot.Gloves], near.color);
        // Green starts at 0.5, so the far fist must be darker than the near one yet keep more than
        // half its brightness.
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
        // A floor away from zero catches a shadow placed at world height 0 instead of at
        // shadowFloorY.
        puppet.shadowFloorY = 0.25f;
        ground.shadowFloorY = 0.25f;
        puppet.transform.position = new Vector3(2f, 0.25f + rootHeight, -1f);
        ground.transform.position = new Vector3(0f, 0.25f, 0f);
        // Mirrored, with the pose shifted by 0.3, so the hips stand away from the root and a
        // shadow centred on the root would fail.
        puppet.transform.localScale = new Vector3(-1, 1, 1);
        puppet.posBase.localPosition = new Vector3(0.3f, poseHeight, 0);
        S.Step();

        var shadow = puppet.shadow.transform.position;
        var hips = puppet.hips.position;
        Assert.InRange(shadow.Y, 0.251f, 0.28f); // just above the floor, not in it
        Assert.Equal((hips.X, hips.Z), (shadow.X, shadow.Z));
        Assert.Equal(ShapeKind.Shadow, puppet.shadow.kind);
        var height = poseHeight + rootHeight;
        // At height 0 both puppets stand alike, so the strict comparisons below can't hold and
        // equal alpha is checked instead.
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
        // Includes inactive renderers, so hidden parts are checked too. The shadow is left out
        // because it has no outline.
        var parts = puppet.GetComponentsInChildren<ShapeRenderer>(true).Where(r => r != puppet.shadow).ToList();
        Assert.All(parts, r => Assert.Equal(Puppet.RimStrength, r.rim));
        Assert.All(parts, r => Assert.Equal(r.materialSlot == (int)PuppetSlot.Eyes ? 0f : Puppet.OutlineWidth, r.outline));
        // Without this the eyes' case above could pass with no eye part present.
        Assert.Contains(parts, r => r.materialSlot == (int)PuppetSlot.Eyes);
        Assert.Equal(0f, puppet.shadow.outline);
    }
}
