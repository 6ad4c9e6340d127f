using System.Numerics;
using Zimo.Platform.Animation;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;

namespace Zimo.Platform.Tests.Animation;

public class PuppetTests : EngineTest
{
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
        var colours = Enumerable.Range(0, 9).Select(i => new Color(i / 10f, 0.5f, 1f, 1f)).ToArray();
        puppet.SetMaterials(colours);
        var near = Find(puppet.transform, "FistR")!.GetComponent<ShapeRenderer>()!;
        var far = Find(puppet.transform, "FistL")!.GetComponent<ShapeRenderer>()!;
        Assert.Equal(colours[(int)PuppetSlot.Gloves], near.color);
        Assert.True(far.color.g < near.color.g && far.color.g > 0.25f);
        Assert.Same(puppet.shotPoint.parent, puppet.handR);
    }
}
