/*
 * Fills the sprite atlas with one lazily painted badge per character of the selection list.
 * RegisterAll walks the two parallel lists of CharacterValues and hands the atlas a name and a
 * callback, and the callback runs Draw, which takes colours and proportions from FighterModels.
 */
using System.Globalization;
using System.Numerics;
using Zimo.Assets;
using Zimo.Platform;
using Zimo.Platform.Rendering;
using Zimo.Platform.UI;

namespace Zimo.Core;

/// <summary>The character thumbnails "cth_{type}_{variation}" of every listed character: a bust in the fighter's colours on a round badge.</summary>
public static class CharacterThumbnails
{
    public const int Size = 128;

    public static string SpriteName(int type, int variation) =>
        string.Format(CultureInfo.InvariantCulture, "cth_{0}_{1}", type, variation);

    /// <summary>Registers the thumbnail of every pair of the selection list (drawn on first use).</summary>
    public static void RegisterAll()
    {
        for (var i = 0; i < CharacterValues.charTypesForList.Length; i++)
        {
            // Copied into locals of the loop body so that each callback keeps its own pair; a
            // captured loop counter would have moved on by the time the callback runs.
            var type = CharacterValues.charTypesForList[i];
            var variation = CharacterValues.charVarisForList[i];
            var name = SpriteName(type, variation);
            if (!SpriteAtlas.Has(name)) SpriteAtlas.Register(name, () => Draw(type, variation, name));
        }
    }

    private static Sprite Draw(int type, int variation, string name)
    {
        var colours = FighterModels.Materials(type, variation);
        Color Slot(PuppetSlot s) => colours[(int)s];
        var shape = FighterModels.Proportions(type);
        var c = new Vector2(Size / 2f);
        // The clamps bound the head radius to 28 to 34 pixels and the shoulder measure below to 45
        // to 65, whatever the proportions.
        var head = 22f + 30f * Math.Clamp(shape.HeadSize, 0.2f, 0.4f);
        var shoulders = 30f + 50f * Math.Clamp(shape.ShoulderWidth, 0.3f, 0.7f);
        var headCentre = new Vector2(c.X, 54f);
        // Later fills cover earlier ones: badge, torso, then head. The larger of two distances is
        // their overlap, which clips the torso to the badge.
        var p = new SpritePainter(Size, Size)
            .Fill(q => SpritePainter.Circle(q, c, Size / 2f - 2f), q => Color.Lerp(Slot(PuppetSlot.Accent), Color.black, 0.35f + q.Y / Size * 0.3f))
            .Fill(q => MathF.Max(SpritePainter.RoundedBox(q, new Vector2(c.X, 112f), new Vector2(shoulders, 34f), 20f), SpritePainter.Circle(q, c, Size / 2f - 2f)), Slot(PuppetSlot.Top))
            .Fill(q => SpritePainter.Circle(q, headCentre, head), Slot(PuppetSlot.Skin));
        // Hair is a slightly larger, raised circle cut off above the eyes: with a head radius of
        // 30 it ends at y = 54 - 10.5 = 43.5.
        if (shape.Hair != PuppetHair.None)
            p.Fill(q => MathF.Max(SpritePainter.Circle(q, headCentre - new Vector2(0, 4), head + 3f), q.Y - headCentre.Y + head * 0.35f), Slot(PuppetSlot.Hair));
        if (shape.Face == PuppetFace.Visor)
            p.Fill(q => SpritePainter.RoundedBox(q, headCentre + new Vector2(0, 2), new Vector2(head * 0.75f, head * 0.2f), 4f), Slot(PuppetSlot.Eyes));
        else
            foreach (var side in new[] { -1f, 1f })
                p.Fill(q => SpritePainter.Circle(q, headCentre + new Vector2(side * head * 0.38f, 2f), head * 0.13f), Slot(PuppetSlot.Eyes));
        return p.ToSprite(name);
    }
}
