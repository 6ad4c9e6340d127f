/*
 * Keeps the enabled headlines in a static list, and one draw contributor turns each into two text
 * items, a shadow and the text itself. Enabling a component only adds it to the list; nothing is
 * drawn until Register has been called.
 */
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;
using Zimo.Platform.Timing;

namespace Zimo.Scenes;

/// <summary>A large centred headline drawn straight into the draw list (phase 12, after the 3D passes).</summary>
public sealed class TitleText : Behaviour
{
    private static readonly List<TitleText> Live = new();

    /// <summary>
    /// A static constructor runs once per type, so the list is hooked to the engine reset once,
    /// however many headlines exist.
    /// </summary>
    static TitleText() => Engine.Resetting += Live.Clear;

    public string Text = "";
    /// <summary>Glyph height as a share of the window height.</summary>
    public float HeightShare = 0.18f;
    public Color Color = Color.white;

    protected override void OnEnable() => Live.Add(this);
    protected override void OnDisable() => Live.Remove(this);

    internal static void Register() => EngineLoop.AddDrawContributor("title-text", 0, Contribute);

    private static void Contribute(DrawList list)
    {
        foreach (var t in Live)
        {
            if (!t.isActiveAndEnabled || t.Text.Length == 0) continue;
            var size = list.ScreenHeight * t.HeightShare;
            // Bold sans capitals average about 0.6 em.
            var width = size * 0.6f * t.Text.Length;
            var shadow = size * 0.03f;
            var rect = new Rect((list.ScreenWidth - width) / 2, list.ScreenHeight * 0.05f, width, size);
            // The shadow is added before the text so that it comes first in the list, offset right
            // and down by 3 percent of the size.
            list.Ui.Add(new UiItem { Kind = UiItemKind.Text, Rect = rect with { x = rect.x + shadow, y = rect.y + shadow }, Text = t.Text, FontSize = size, Bold = true, Color = new Color(0, 0, 0, 0.5f), ScaleX = 1 });
            list.Ui.Add(new UiItem { Kind = UiItemKind.Text, Rect = rect, Text = t.Text, FontSize = size, Bold = true, Color = t.Color, ScaleX = 1 });
        }
    }
}
