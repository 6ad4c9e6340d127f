using System.Numerics;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>The look shared by the shop, gift and settings dialogs: a dimmed background, a light window with a coloured
/// header, a round close button, cards and captions; and the English or Japanese text of a caption.</summary>
public static class DialogStyle
{
    public static readonly Color Dim = new(0.02f, 0.03f, 0.08f, 0.72f);
    public static readonly Color WindowColor = Color.FromBytes(246, 244, 238);
    public static readonly Color HeaderColor = Color.FromBytes(44, 62, 120);
    public static readonly Color CardColor = Color.white;
    public static readonly Color CardShade = Color.FromBytes(232, 230, 222);
    public static readonly Color Ink = Color.FromBytes(40, 44, 60);
    public static readonly Color Muted = Color.FromBytes(118, 122, 138);
    public static readonly Color Accent = Color.FromBytes(246, 146, 40);
    public static readonly Color Positive = Color.FromBytes(58, 170, 96);
    public static readonly Color Primary = Color.FromBytes(62, 124, 226);
    public static readonly Color Quiet = Color.FromBytes(150, 156, 172);

    /// <summary>The Japanese text on a Japanese device, else the English one.</summary>
    public static string L(string en, string ja) => MenuWidgets.L(en, ja);

    /// <summary>
    /// A dialog scene's root: a top canvas (fitted to the screen) with a full-screen dimmed background and a centred
    /// window of <paramref name="size"/> with a header bar showing <paramref name="title"/>.
    /// </summary>
    public static (Canvas Canvas, Image Background, Image Window) CreateDialog(string canvasName, string title, Vector2 size)
    {
        var canvas = Ui.CreateCanvas(canvasName, 10);
        canvas.gameObject.AddComponent<CanvasScreenAutoFix>();
        var bg = Ui.CreateImage(canvas, "BG", "white", Dim);
        bg.rectTransform.Stretch();
        var shadow = Ui.CreateImage(bg, "Shadow", "shadow", Color.white);
        var window = Ui.CreateImage(bg, "Window", "panel", WindowColor);
        window.rectTransform.Place(new Vector2(0.5f), Vector2.Zero, size);
        shadow.rectTransform.Place(new Vector2(0.5f), new Vector2(0, -12), size + new Vector2(80));
        shadow.raycastTarget = false;
        var header = Ui.CreateImage(window, "Header", "panel", HeaderColor);
        header.rectTransform.anchorMin = new Vector2(0, 1);
        header.rectTransform.anchorMax = new Vector2(1, 1);
        header.rectTransform.pivot = new Vector2(0.5f, 1);
        header.rectTransform.sizeDelta = new Vector2(0, 110);
        header.rectTransform.anchoredPosition = Vector2.Zero;
        var text = Ui.CreateText(header, "DialogTitle", title, 54, Color.white, TextAnchor.MiddleLeft);
        text.fontStyle = FontStyle.Bold;
        text.rectTransform.Stretch();
        text.rectTransform.offsetMin = new Vector2(48, 0);
        text.rectTransform.offsetMax = new Vector2(-140, 0);
        return (canvas, bg, window);
    }

    /// <summary>A dialog scene built on <see cref="CreateDialog"/> (the dialog sprites registered first) with its
    /// controller on the canvas, wired to the background's group, the window and the canvas's raycaster.</summary>
    public static (T Dialog, Image Window) CreatePopupDialog<T>(string canvasName, string title, Vector2 size) where T : PopupWindow, new()
    {
        DialogSprites.RegisterAll();
        var (canvas, bg, window) = CreateDialog(canvasName, title, size);
        var dialog = canvas.gameObject.AddComponent<T>();
        dialog.canvGpBG = bg.gameObject.AddComponent<CanvasGroup>();
        dialog.rectWindow = window.rectTransform;
        dialog.graphicRaycaster = canvas.GetComponent<GraphicRaycaster>()!;
        return (dialog, window);
    }

    /// <summary>The round close button at the header's right end, named "Close".</summary>
    public static Button CloseButton(Image window, Action onClick)
    {
        var b = Ui.CreateButton(window, "Close", "", onClick, Color.FromBytes(226, 84, 84));
        var img = (Image)b.targetGraphic!;
        img.sprite = SpriteAtlas.GetSprite("circle");
        img.type = Image.Type.Simple;
        b.GetRectTransform()!.Place(new Vector2(1, 1), new Vector2(-22, -16), new Vector2(80, 80));
        var cross = Ui.CreateImage(b, "Cross", "cross", Color.white);
        cross.rectTransform.Stretch(16);
        cross.raycastTarget = false;
        return b;
    }

    /// <summary>A white card (a rounded panel) under <paramref name="parent"/>.</summary>
    public static Image Card(Component parent, string name, Color? color = null) => Ui.CreateImage(parent, name, "panel", color ?? CardColor);

    /// <summary>A text that sizes with layouts; rich text off unless asked for.</summary>
    public static Text Label(Component parent, string name, string text, int size, Color color, TextAnchor anchor = TextAnchor.MiddleLeft, bool bold = false)
    {
        var t = Ui.CreateText(parent, name, text, size, color, anchor);
        t.supportRichText = false;
        if (bold) t.fontStyle = FontStyle.Bold;
        return t;
    }

    /// <summary>An icon image that keeps its aspect.</summary>
    public static Image Icon(Component parent, string name, string sprite, Vector2 anchor, Vector2 position, float size, Color? color = null)
    {
        var img = Ui.CreateImage(parent, name, sprite, color ?? Color.white);
        img.type = Image.Type.Simple;
        img.preserveAspect = true;
        img.raycastTarget = false;
        img.rectTransform.Place(anchor, position, new Vector2(size));
        return img;
    }

    /// <summary>A button of the dialogs: <paramref name="caption"/> on a tinted rounded face.</summary>
    public static Button Button(Component parent, string name, string caption, Action? onClick, Color color, int fontSize = 38)
    {
        var b = Ui.CreateButton(parent, name, caption, onClick, color, fontSize);
        if (b.GetComponentInChildren<Text>() is { } text) text.fontStyle = FontStyle.Bold;
        return b;
    }
}
