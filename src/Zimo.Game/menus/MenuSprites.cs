/*
 * Draws the menu icons in code and registers them with SpriteAtlas by name. RegisterAll pairs each
 * name with a builder, which stacks coloured shapes on a SpritePainter, later fills covering
 * earlier ones, and ends in ToSprite. The shapes are signed distances, negative inside: Min joins
 * two, Max keeps their overlap, and Abs(d) - w turns an outline into a ring reaching w to either
 * side. Y grows downward, so small values lie at the top.
 */
using System.Numerics;
using Zimo.Platform;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>The menus' icons, white to be tinted: "menu_gift", "menu_cup", "menu_online", "menu_person", "menu_cart",
/// "menu_levelup", "menu_back", "menu_edit", "menu_play"; and the coloured "menu_giftbox", "menu_slot" and
/// "menu_slot_selected" (nine-sliced).</summary>
public static class MenuSprites
{
    /// <summary>
    /// Side of the square icon canvas. The coordinates below are written out in these pixels, so a
    /// change here alone would not scale the drawings.
    /// </summary>
    private const int S = 128;

    public static void RegisterAll()
    {
        Reg("menu_gift", () => Gift(Color.white, Color.white));
        Reg("menu_slot", () => Slot("menu_slot", Color.FromBytes(52, 60, 84), Color.FromBytes(30, 34, 50), Color.FromBytes(90, 100, 130)));
        Reg("menu_slot_selected", () => Slot("menu_slot_selected", Color.FromBytes(120, 96, 40), Color.FromBytes(70, 52, 20), Color.FromBytes(255, 206, 64)));
        Reg("menu_giftbox", () => Gift(Color.FromBytes(230, 60, 80), Color.FromBytes(255, 214, 64)));
        // The bowl is a circle cut off below y = 60 and joined with a rim. At (64, 70) the circle
        // gives -8 but the cut gives 10, so Max puts the point outside. The handles are rings from
        // radius 11 to 21.
        Reg("menu_cup", () => new SpritePainter(S, S)
            .Fill(p => MathF.Min(MathF.Max(SpritePainter.Circle(p, new(64, 38), 40), p.Y - 60f), SpritePainter.RoundedBox(p, new(64, 30), new(40, 10), 4)), Color.white)
            .Fill(p => MathF.Abs(SpritePainter.Circle(p, new(22, 46), 16)) - 5f, Color.white)
            .Fill(p => MathF.Abs(SpritePainter.Circle(p, new(106, 46), 16)) - 5f, Color.white)
            .Fill(p => SpritePainter.RoundedBox(p, new(64, 86), new(9, 14), 3), Color.white)
            .Fill(p => SpritePainter.RoundedBox(p, new(64, 108), new(32, 9), 4), Color.white)
            .ToSprite("menu_cup"));
        // The upper and lower lines are clipped to the globe's circle with Max, so their ends
        // cannot stick out past the outer ring.
        Reg("menu_online", () => new SpritePainter(S, S)
            .Fill(p => MathF.Abs(SpritePainter.Circle(p, new(64), 54)) - 6f, Color.white)
            .Fill(p => MathF.Abs(Ellipse(p, new(64), new(24, 54))) - 5f, Color.white)
            .Fill(p => SpritePainter.Segment(p, new(12, 64), new(116, 64), 5), Color.white)
            .Fill(p => MathF.Max(SpritePainter.Segment(p, new(22, 38), new(106, 38), 5), SpritePainter.Circle(p, new(64), 54)), Color.white)
            .Fill(p => MathF.Max(SpritePainter.Segment(p, new(22, 90), new(106, 90), 5), SpritePainter.Circle(p, new(64), 54)), Color.white)
            .ToSprite("menu_online"));
        // The head ends at y = 66 and the shoulders begin at 122 - 52 = 70, which leaves a gap of
        // 4 that keeps the two white shapes apart.
        Reg("menu_person", () => new SpritePainter(S, S)
            .Fill(p => SpritePainter.Circle(p, new(64, 40), 26), Color.white)
            .Fill(p => MathF.Max(SpritePainter.Circle(p, new(64, 122), 52), p.Y - 118f), Color.white)
            .ToSprite("menu_person"));
        Reg("menu_cart", () => new SpritePainter(S, S)
            .Fill(p => SpritePainter.Segment(p, new(10, 24), new(28, 24), 6), Color.white)
            .Fill(p => SpritePainter.Polygon(p, [new(28, 30), new(118, 30), new(104, 78), new(40, 78)]), Color.white)
            .Fill(p => SpritePainter.Segment(p, new(28, 24), new(42, 92), 6), Color.white)
            .Fill(p => SpritePainter.Segment(p, new(42, 92), new(106, 92), 6), Color.white)
            .Fill(p => SpritePainter.Circle(p, new(50, 110), 10), Color.white)
            .Fill(p => SpritePainter.Circle(p, new(98, 110), 10), Color.white)
            .ToSprite("menu_cart"));
        // The arrow is mirrored about x = 64 (112 with 16, 84 with 44), so corners have to be
        // moved in pairs.
        Reg("menu_levelup", () => new SpritePainter(S, S)
            .Fill(p => SpritePainter.Polygon(p, [new(64, 10), new(112, 62), new(84, 62), new(84, 116), new(44, 116), new(44, 62), new(16, 62)]), Color.white)
            .ToSprite("menu_levelup"));
        Reg("menu_back", () => new SpritePainter(S, S)
            .Fill(p => MathF.Min(SpritePainter.Segment(p, new(30, 64), new(70, 24), 10), SpritePainter.Segment(p, new(30, 64), new(70, 104), 10)), Color.white)
            .Fill(p => SpritePainter.Segment(p, new(34, 64), new(104, 64), 10), Color.white)
            .ToSprite("menu_back"));
        Reg("menu_edit", () => new SpritePainter(S, S)
            .Fill(p => SpritePainter.Segment(p, new(34, 94), new(96, 32), 13), Color.white)
            .Fill(p => SpritePainter.Polygon(p, [new(18, 110), new(24, 84), new(44, 104)]), Color.white)
            .ToSprite("menu_edit"));
        Reg("menu_play", () => new SpritePainter(S, S)
            .Fill(p => SpritePainter.Polygon(p, [new(36, 20), new(108, 64), new(36, 108)]), Color.white)
            .ToSprite("menu_play"));
    }

    /// <summary>
    /// A name already in the atlas is kept, so RegisterAll can run again and an earlier
    /// registration under the same name wins.
    /// </summary>
    private static void Reg(string name, Func<Sprite> build)
    {
        if (!SpriteAtlas.Has(name)) SpriteAtlas.Register(name, build);
    }

    /// <summary>
    /// An approximate distance: zero exactly on the outline, but scaled by the smaller radius
    /// elsewhere. With radii 24 and 54, a ring of Abs - 5 reaches 5 to each side at the left and
    /// right but 5 / 24 * 54 = 11.25 at top and bottom. Both radii must be above zero.
    /// </summary>
    private static float Ellipse(Vector2 p, Vector2 c, Vector2 r)
    {
        var d = (p - c) / r;
        return (d.Length() - 1f) * MathF.Min(r.X, r.Y);
    }

    private static Sprite Slot(string name, Color top, Color bottom, Color edge)
    {
        var c = new Vector2(48);
        // The edge colour fills the larger box, and the gradient box, 4 smaller on each side,
        // covers all but a 4-pixel frame. The nine-slice border of 28 takes in the corners, whose
        // rounding ends at 23, so stretching leaves them undistorted.
        return new SpritePainter(96, 96)
            .Fill(p => SpritePainter.RoundedBox(p, c, new Vector2(46), 20), edge)
            .Fill(p => SpritePainter.RoundedBox(p, c, new Vector2(42), 17), p => Color.Lerp(top, bottom, p.Y / 96f))
            .ToSprite(name, new Vector4(28));
    }

    /// <summary>
    /// The name follows from the colours: equal ones give the one-colour "menu_gift", different
    /// ones "menu_giftbox". A third colour pair would need a name of its own. The last fill is a
    /// translucent black band, which also shows on the all-white icon.
    /// </summary>
    private static Sprite Gift(Color box, Color ribbon) => new SpritePainter(S, S)
        .Fill(p => SpritePainter.RoundedBox(p, new(64, 82), new(46, 36), 6), box)
        .Fill(p => SpritePainter.RoundedBox(p, new(64, 42), new(54, 12), 5), box)
        .Fill(p => SpritePainter.RoundedBox(p, new(64, 78), new(8, 44), 2), ribbon)
        .Fill(p => MathF.Abs(Ellipse(p, new(46, 22), new(18, 11))) - 5f, ribbon)
        .Fill(p => MathF.Abs(Ellipse(p, new(82, 22), new(18, 11))) - 5f, ribbon)
        .Fill(p => SpritePainter.RoundedBox(p, new(64, 64), new(60, 3), 1), new Color(0, 0, 0, 0.25f))
        .ToSprite(box == ribbon ? "menu_gift" : "menu_giftbox");
}
