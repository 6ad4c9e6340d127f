/*
 * Paints the dialog icons from geometric shapes and registers a factory for each in SpriteAtlas,
 * where the dialogs look them up by name. DialogStyle.CreatePopupDialog calls RegisterAll before
 * it builds a window. Shapes are signed distances in pixels, negative inside, with y growing
 * downwards: Min joins shapes, Max intersects them, Max with a negated shape cuts it out, and
 * subtracting a constant widens the shape. Later fills cover earlier ones, so the calls run from
 * back to front and their order matters.
 */
using System.Numerics;
using Zimo.Platform;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>Code-drawn sprites of the shop, gift and settings dialogs, registered once.</summary>
public static class DialogSprites
{
    /// <summary>
    /// Shared by both chest states: WoodLight to Wood shades the faces, WoodDark makes outlines and
    /// the keyhole, and GoldDark edges the Gold fittings.
    /// </summary>
    private static readonly Color Wood = Color.FromBytes(176, 96, 44);
    private static readonly Color WoodDark = Color.FromBytes(110, 54, 24);
    private static readonly Color WoodLight = Color.FromBytes(214, 132, 64);
    private static readonly Color Gold = Color.FromBytes(255, 200, 40);
    private static readonly Color GoldDark = Color.FromBytes(186, 120, 16);

    public static void RegisterAll()
    {
        // "video" is registered first and stands for the whole set: once the atlas has it,
        // repeated calls do nothing. Registering that name elsewhere beforehand would leave the
        // other sprites out.
        if (SpriteAtlas.Has("video")) return;
        SpriteAtlas.Register("video", () =>
        {
            Vector2[] play = [new(52, 40), new(52, 88), new(90, 64)];
            // The negated triangle cuts a see-through play mark out of the box. At (60, 64) the
            // box distance is negative but the negated triangle is positive, so Max leaves that
            // pixel empty.
            return new SpritePainter(128, 128)
                .Fill(p => MathF.Max(SpritePainter.RoundedBox(p, new Vector2(64), new Vector2(56, 42), 14), -SpritePainter.Polygon(p, play)), Color.white)
                .ToSprite("video");
        });
        SpriteAtlas.Register("gift_box", () => Chest(false));
        SpriteAtlas.Register("gift_box_open", () => Chest(true));
        SpriteAtlas.Register("gift_ray", () =>
        {
            var c = new Vector2(128);
            // A constant -1 puts every pixel inside the shape, so the colour function alone forms
            // the picture through its alpha.
            return new SpritePainter(256, 256)
                .Fill(p => -1f, p =>
                {
                    var d = p - c;
                    // 0 at the centre and 1 at 128 pixels out; the corners lie beyond 1 and stay
                    // clear.
                    var r = d.Length() / 128f;
                    if (r >= 1f) return Color.clear;
                    var a = MathF.Atan2(d.Y, d.X);
                    // cos(6a) peaks six times a turn, giving six rays. Max drops the negative
                    // halves and the cube narrows each ray: 10 degrees off its axis the cosine is
                    // 0.5 and the ray only 0.125.
                    var ray = MathF.Pow(MathF.Max(0f, MathF.Cos(a * 6f)), 3f);
                    var glow = MathF.Max(0f, 1f - r * 1.6f);
                    // The factor 1 - r fades everything to zero at the rim, so the clear area
                    // starts without an edge. On a ray's axis at r = 0.5, ray is 1 and glow 0.2,
                    // giving (0.8 + 0.2) * 0.5 = 0.5. Near the centre the sum can pass 1, hence
                    // the clamp.
                    var alpha = Math.Clamp((ray * 0.8f + glow) * (1f - r), 0f, 1f);
                    return Color.FromBytes(255, 236, 150).WithAlpha(alpha);
                })
                .ToSprite("gift_ray");
        });
        SpriteAtlas.Register("speaker", () => Speaker(false));
        SpriteAtlas.Register("speaker_off", () => Speaker(true));
        SpriteAtlas.Register("music", () =>
        {
            // Two heads, two stems and a slanted beam joined into one shape. Each stem stands 14
            // pixels right of its head's centre, within the radius of 16, so the parts touch.
            return new SpritePainter(128, 128)
                .Fill(p => MathF.Min(MathF.Min(SpritePainter.Circle(p, new Vector2(40, 96), 16), SpritePainter.Circle(p, new Vector2(94, 84), 16)),
                    MathF.Min(MathF.Min(SpritePainter.Segment(p, new(54, 96), new(54, 30), 5), SpritePainter.Segment(p, new(108, 84), new(108, 18), 5)),
                        SpritePainter.Segment(p, new(54, 32), new(108, 20), 8))), Color.white)
                .ToSprite("music");
        });
    }

    // A treasure chest, 192 × 176: closed, or open with its lid tipped back and light inside.
    private static Sprite Chest(bool open)
    {
        var p = new SpritePainter(192, 176);
        var body = new Vector2(96, 120);
        if (open)
        {
            // The lid tipped back: its inside shows above the body, lit from the treasure.
            Vector2[] lid = [new(14, 74), new(178, 74), new(160, 14), new(32, 14)];
            Vector2[] inside = [new(24, 70), new(168, 70), new(152, 22), new(40, 22)];
            // Painted before the body, whose top edge at y = 70 then overlaps the foot of the lid.
            // Subtracting 2 widens the dark lid by 2 pixels.
            p.Fill(q => SpritePainter.Polygon(q, lid) - 2f, WoodDark)
             .Fill(q => SpritePainter.Polygon(q, inside), q => Color.Lerp(Color.FromBytes(120, 62, 28), Color.FromBytes(220, 150, 80), (q.Y - 22) / 48f))
             .Fill(q => MathF.Min(SpritePainter.Segment(q, new(30, 72), new(44, 18), 5), SpritePainter.Segment(q, new(162, 72), new(148, 18), 5)), Gold)
             .Fill(q => SpritePainter.RoundedBox(q, new Vector2(96, 76), new Vector2(80, 8), 5), Color.FromBytes(255, 236, 150))
             .Fill(q => SpritePainter.RoundedBox(q, new Vector2(96, 78), new Vector2(70, 5), 3), Color.FromBytes(255, 252, 230));
        }
        // Each dark shape shows as an outline around a smaller one on the same centre: 84 by 50
        // against 78 by 44 leaves 6 pixels of wood edge. The gradient divides by 88 because the
        // inner box runs from y = 76 to 164.
        p.Fill(q => SpritePainter.RoundedBox(q, body, new Vector2(84, 50), 12), WoodDark)
         .Fill(q => SpritePainter.RoundedBox(q, body, new Vector2(78, 44), 9), q => Color.Lerp(WoodLight, Wood, (q.Y - 76) / 88f))
         .Fill(q => MathF.Min(SpritePainter.RoundedBox(q, new Vector2(38, 120), new Vector2(9, 50), 3), SpritePainter.RoundedBox(q, new Vector2(154, 120), new Vector2(9, 50), 3)), GoldDark)
         .Fill(q => MathF.Min(SpritePainter.RoundedBox(q, new Vector2(38, 120), new Vector2(6, 48), 2), SpritePainter.RoundedBox(q, new Vector2(154, 120), new Vector2(6, 48), 2)), Gold);
        if (!open)
        {
            // The closed lid comes after the body because it covers the body's top, reaching down
            // to y = 86. The lock comes last, spanning y = 70 to 114 across the seam.
            p.Fill(q => SpritePainter.RoundedBox(q, new Vector2(96, 52), new Vector2(84, 34), 22), WoodDark)
             .Fill(q => SpritePainter.RoundedBox(q, new Vector2(96, 54), new Vector2(78, 28), 18), q => Color.Lerp(WoodLight, Wood, (q.Y - 24) / 60f))
             .Fill(q => SpritePainter.RoundedBox(q, new Vector2(96, 84), new Vector2(84, 6), 3), GoldDark)
             .Fill(q => MathF.Min(SpritePainter.RoundedBox(q, new Vector2(38, 54), new Vector2(9, 32), 3), SpritePainter.RoundedBox(q, new Vector2(154, 54), new Vector2(9, 32), 3)), GoldDark)
             .Fill(q => MathF.Min(SpritePainter.RoundedBox(q, new Vector2(38, 54), new Vector2(6, 30), 2), SpritePainter.RoundedBox(q, new Vector2(154, 54), new Vector2(6, 30), 2)), Gold)
             .Fill(q => SpritePainter.RoundedBox(q, new Vector2(96, 92), new Vector2(18, 22), 6), GoldDark)
             .Fill(q => SpritePainter.RoundedBox(q, new Vector2(96, 92), new Vector2(14, 18), 5), Gold)
             .Fill(q => MathF.Min(SpritePainter.Circle(q, new Vector2(96, 88), 5), SpritePainter.Segment(q, new(96, 90), new(96, 100), 2.5f)), WoodDark);
        }
        return p.ToSprite(open ? "gift_box_open" : "gift_box");
    }

    // A loudspeaker with sound waves, or struck through.
    private static Sprite Speaker(bool off)
    {
        Vector2[] cone = [new(20, 48), new(44, 48), new(72, 22), new(72, 106), new(44, 80), new(20, 80)];
        var p = new SpritePainter(128, 128).Fill(q => SpritePainter.Polygon(q, cone) - 3f, Color.white);
        // Crossed strokes take the place of the waves. Each wave is a ring 5 pixels either side of
        // its radius, cut to the right of a given x. For the inner one, (94, 64) lies on the ring
        // and passes x = 84, so it is painted; (34, 64) is on the ring too but is cut away.
        if (off)
            p.Fill(q => MathF.Min(SpritePainter.Segment(q, new(86, 46), new(114, 82), 6), SpritePainter.Segment(q, new(114, 46), new(86, 82), 6)), Color.white);
        else
            p.Fill(q => MathF.Max(MathF.Abs(SpritePainter.Circle(q, new Vector2(64, 64), 30)) - 5f, 84 - q.X), Color.white)
             .Fill(q => MathF.Max(MathF.Abs(SpritePainter.Circle(q, new Vector2(64, 64), 48)) - 5f, 96 - q.X), Color.white);
        return p.ToSprite(off ? "speaker_off" : "speaker");
    }
}
