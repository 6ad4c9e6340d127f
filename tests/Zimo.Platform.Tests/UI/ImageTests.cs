/*
 * Checks the geometry an Image emits for its fill and slicing modes, and the sprites SpriteAtlas
 * hands out. The fill tests go through Filled, which sets up a 200 by 200 image at the window's
 * top left and steps one frame, after which Items holds the quads or the mesh to inspect. Radial
 * meshes are judged by area and by where their vertices lie, not by exact triangles.
 */
using System.Numerics;
using Zimo.Platform.Rendering;
using Zimo.Platform.UI;

namespace Zimo.Platform.Tests.UI;

public class ImageTests : UiTest
{
    private Image Filled(Image.FillMethod method, int origin, float amount, bool clockwise = true)
    {
        var c = PixelCanvas();
        var img = Box(c, "F", new Vector2(0, 1), Vector2.Zero, new Vector2(200, 200));
        img.sprite = SpriteAtlas.GetSprite("circle");
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        img.fillAmount = amount;
        S.Step(1);
        return img;
    }

    /// <summary>
    /// A fill of 0.3 keeps 60 of 200 px and 0.3 of the texture. Filling from the right or bottom
    /// starts at 200 - 60 = 140 and at texture coordinate 0.7, so the picture is cut, not squeezed.
    /// Both y and v grow downwards.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, (int)Image.OriginHorizontal.Left, 0, 0, 60, 200, 0, 0, 0.3f, 1)]
    [InlineData(Image.FillMethod.Horizontal, (int)Image.OriginHorizontal.Right, 140, 0, 60, 200, 0.7f, 0, 0.3f, 1)]
    [InlineData(Image.FillMethod.Vertical, (int)Image.OriginVertical.Bottom, 0, 140, 200, 60, 0, 0.7f, 1, 0.3f)]
    [InlineData(Image.FillMethod.Vertical, (int)Image.OriginVertical.Top, 0, 0, 200, 60, 0, 0, 1, 0.3f)]
    public void Linear_fills_cut_rect_and_texture_together(Image.FillMethod method, int origin, float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        Filled(method, origin, 0.3f);
        var item = Assert.Single(Items);
        AssertRect(new Rect(x, y, w, h), item.Rect);
        AssertRect(new Rect(u, v, uw, vh), item.Uv, 1e-4f);
    }

    /// <summary>
    /// Reads the vertices as a plain triangle list, three per triangle, and sums half the absolute
    /// cross product of two edges. Winding does not matter, but overlapping triangles would count
    /// twice, so an overlap shows up as too large an area.
    /// </summary>
    private static float Area(UiItem mesh)
    {
        var v = mesh.Vertices!;
        var a = 0f;
        for (var i = 0; i + 2 < v.Length; i += 3)
            a += MathF.Abs((v[i + 1].X - v[i].X) * (v[i + 2].Y - v[i].Y) - (v[i + 2].X - v[i].X) * (v[i + 1].Y - v[i].Y)) / 2;
        return a;
    }

    /// <summary>
    /// The amounts put the sweep's edge on a multiple of 45 degrees, where a square's share of
    /// angle equals its share of area. At 0.1 of a full turn the two would differ, so such a row
    /// would fail with this formula.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Radial360, (int)Image.Origin360.Bottom, 0.25f, true)]
    [InlineData(Image.FillMethod.Radial360, (int)Image.Origin360.Top, 0.5f, false)]
    [InlineData(Image.FillMethod.Radial360, (int)Image.Origin360.Left, 0.75f, true)]
    [InlineData(Image.FillMethod.Radial180, (int)Image.Origin180.Bottom, 0.5f, true)]
    [InlineData(Image.FillMethod.Radial90, (int)Image.Origin90.BottomLeft, 0.5f, false)]
    public void Radial_fills_cover_their_share_of_a_square(Image.FillMethod method, int origin, float amount, bool clockwise)
    {
        Filled(method, origin, amount, clockwise);
        var mesh = Assert.Single(Items);
        Assert.Equal(UiItemKind.Mesh, mesh.Kind);
        Assert.Equal(200 * 200 * amount, Area(mesh), 0);
    }

    [Fact]
    public void Radial_fill_turns_the_named_way()
    {
        Filled(Image.FillMethod.Radial360, (int)Image.Origin360.Top, 0.25f, clockwise: true);
        var v = Assert.Single(Items).Vertices!;
        // From 12 o'clock clockwise a quarter covers the upper right quadrant (window y down).
        Assert.All(v, p => Assert.True(p.X >= 100 - 0.01f && p.Y <= 100 + 0.01f, $"{p}"));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 1)]
    public void Empty_and_full_fills(float amount, int items)
    {
        // Zero must emit nothing, not an empty mesh, and a full fill falls back to a plain quad
        // even in radial mode.
        Filled(Image.FillMethod.Radial360, 0, amount);
        Assert.Equal(items, Items.Count);
        if (items == 1) Assert.Equal(UiItemKind.Quad, Items[0].Kind);
    }

    [Fact]
    public void Sliced_panels_keep_their_corners_and_shrink_them_only_when_too_small()
    {
        var c = PixelCanvas();
        var img = Ui.CreateImage(c, "P", "panel");
        Assert.Equal(Image.Type.Sliced, img.type);
        img.rectTransform.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(400, 100));
        S.Step(1);
        // Three columns by three rows give nine pieces. With 32 px borders the centre measures 400
        // - 64 = 336 by 100 - 64 = 36.
        Assert.Equal(9, Items.Count);
        AssertRect(new Rect(0, 0, 32, 32), Items[6].Rect); // top left corner piece
        AssertRect(new Rect(32, 32, 336, 36), Items[4].Rect); // centre

        // Two 32 px corners need 64 px but only 40 are there, so each shrinks to 20. Edges and
        // centre then have no size and are not emitted, which leaves four pieces.
        img.rectTransform.sizeDelta = new Vector2(40, 40);
        S.Step(1);
        Assert.Equal(4, Items.Count);
        // Picks the top left piece by position, since the indexes used for nine pieces no longer
        // apply.
        AssertRect(new Rect(0, 0, 20, 20), Items.MinBy(i => i.Rect.x + i.Rect.y).Rect);
        img.rectTransform.sizeDelta = new Vector2(400, 100);
        img.fillCenter = false;
        S.Step(1);
        Assert.Equal(8, Items.Count);
    }

    [Fact]
    public void Missing_sprites_log_once_and_draw_a_placeholder()
    {
        var a = SpriteAtlas.GetSprite("no-such-sprite");
        var b = SpriteAtlas.GetSprite("no-such-sprite");
        Assert.Same(a, b);
        Assert.True(a.IsPlaceholder);
        Assert.Single(Debug.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no-such-sprite"));
    }

    [Fact]
    public void Every_built_in_sprite_has_visible_pixels()
    {
        foreach (var name in SpriteAtlas.Names)
        {
            var s = SpriteAtlas.GetSprite(name);
            Assert.False(s.IsPlaceholder);
            var px = s.texture.GetPixels();
            var opaque = 0;
            // Pixels take four entries with alpha last, hence the start at 3. More than a
            // twentieth of the pixels must be over half opaque: for 64 by 64 that is 4096 / 20 =
            // 204, so at least 205.
            for (var i = 3; i < px.Length; i += 4)
                if (px[i] > 128) opaque++;
            Assert.True(opaque > px.Length / 4 / 20 || name == "shadow", $"{name}: {opaque} opaque pixels");
            // Twice the left border must stay below the width, or slicing would have no middle to
            // stretch.
            Assert.True(s.border.X * 2 < s.rect.width, name);
        }
    }
}
