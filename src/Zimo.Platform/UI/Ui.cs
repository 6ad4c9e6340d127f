using System.Numerics;
using Zimo.Platform.Objects;

namespace Zimo.Platform.UI;

/// <summary>Builders for UI made in code. Every object is parented without keeping world values (so its local values
/// are the ones given) and goes to the scene being built, like any new object.</summary>
public static class Ui
{
    /// <summary>A root canvas with a scaler (reference 1920×1080, the given match) and a raycaster.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, float matchWidthOrHeight = 0.5f)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>().matchWidthOrHeight = matchWidthOrHeight;
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>An empty rectangle under <paramref name="parent"/>: centred anchors and pivot, 100×100.</summary>
    public static RectTransform CreateRect(string name, Component parent)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        go.transform.SetParent(parent.transform, false);
        return rt;
    }

    public static Image CreateImage(Component parent, string name, string? sprite = null, Color? color = null)
    {
        var rt = CreateRect(name, parent);
        var img = rt.gameObject.AddComponent<Image>();
        if (sprite is not null)
        {
            img.sprite = SpriteAtlas.GetSprite(sprite);
            if (img.sprite.border != Vector4.Zero) img.type = Image.Type.Sliced;
        }
        img.color = color ?? Color.white;
        return img;
    }

    public static Text CreateText(Component parent, string name, string text, int fontSize = 36, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = CreateRect(name, parent);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? Color.white;
        t.alignment = alignment;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A button: a sliced "button" sprite tinted <paramref name="color"/> with a centred caption.</summary>
    public static Button CreateButton(Component parent, string name, string caption, Action? onClick = null, Color? color = null,
        int fontSize = 36, Color? captionColor = null)
    {
        var img = CreateImage(parent, name, "button", color ?? Color.FromBytes(60, 130, 230));
        img.rectTransform.sizeDelta = new Vector2(320, 96);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        if (onClick is not null) b.onClick.AddListener(onClick);
        CreateText(img, "Text", caption, fontSize, captionColor ?? Color.white).rectTransform.Stretch(8);
        return b;
    }

    /// <summary>A horizontal slider: track, fill and round handle (children "Background", "Fill Area/Fill",
    /// "Handle Slide Area/Handle").</summary>
    public static Slider CreateSlider(Component parent, string name, float min = 0f, float max = 1f, float value = 0f, Color? fill = null)
    {
        var root = CreateRect(name, parent);
        root.sizeDelta = new Vector2(480, 48);
        var track = CreateImage(root, "Background", "pill", Color.FromBytes(70, 76, 90));
        track.rectTransform.Stretch();
        track.rectTransform.anchorMin = new Vector2(0, 0.3f);
        track.rectTransform.anchorMax = new Vector2(1, 0.7f);
        track.rectTransform.sizeDelta = Vector2.Zero;
        var fillArea = CreateRect("Fill Area", root).Stretch();
        fillArea.anchorMin = new Vector2(0, 0.3f);
        fillArea.anchorMax = new Vector2(1, 0.7f);
        fillArea.sizeDelta = Vector2.Zero;
        var fillImg = CreateImage(fillArea, "Fill", "pill", fill ?? Color.FromBytes(60, 150, 250));
        fillImg.rectTransform.Stretch();
        fillImg.raycastTarget = false;
        var slideArea = CreateRect("Handle Slide Area", root).Stretch();
        slideArea.sizeDelta = Vector2.Zero;
        var handle = CreateImage(slideArea, "Handle", "knob");
        handle.rectTransform.sizeDelta = new Vector2(48, 0);
        var s = root.gameObject.AddComponent<Slider>();
        s.targetGraphic = handle;
        s.fillRect = fillImg.rectTransform;
        s.handleRect = handle.rectTransform;
        s.minValue = min;
        s.maxValue = max;
        s.value = value;
        return s;
    }

    /// <summary>A check box with a label (children "Box/Check" and "Label").</summary>
    public static Toggle CreateToggle(Component parent, string name, string label, bool isOn = false, int fontSize = 34, Color? labelColor = null)
    {
        var root = CreateRect(name, parent);
        root.sizeDelta = new Vector2(420, 60);
        var hit = root.gameObject.AddComponent<Image>();
        hit.color = Color.clear;
        var box = CreateImage(root, "Box", "rounded", Color.white);
        box.rectTransform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(52, 52));
        var check = CreateImage(box, "Check", "check", Color.FromBytes(40, 120, 230));
        check.rectTransform.Stretch(6);
        check.raycastTarget = false;
        var text = CreateText(root, "Label", label, fontSize, labelColor ?? Color.white, TextAnchor.MiddleLeft);
        text.rectTransform.Stretch();
        text.rectTransform.offsetMin = new Vector2(70, 0);
        var t = root.gameObject.AddComponent<Toggle>();
        t.targetGraphic = box;
        t.graphic = check;
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>A single-line text field: a rounded box, a clipped text area with the text and a grey placeholder
    /// (children "Text Area/Text" and "Text Area/Placeholder").</summary>
    public static InputField CreateInputField(Component parent, string name, string placeholder = "", int fontSize = 34)
    {
        var bg = CreateImage(parent, name, "rounded", Color.white);
        bg.rectTransform.sizeDelta = new Vector2(560, 76);
        var area = CreateRect("Text Area", bg).Stretch();
        area.offsetMin = new Vector2(20, 8);
        area.offsetMax = new Vector2(-20, -8);
        area.gameObject.AddComponent<RectMask2D>();
        var ph = CreateText(area, "Placeholder", placeholder, fontSize, Color.FromBytes(150, 150, 160), TextAnchor.MiddleLeft);
        ph.rectTransform.Stretch();
        ph.fontStyle = FontStyle.Italic;
        var text = CreateText(area, "Text", "", fontSize, Color.FromBytes(30, 30, 36), TextAnchor.MiddleLeft);
        text.rectTransform.Stretch();
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        var f = bg.gameObject.AddComponent<InputField>();
        f.targetGraphic = bg;
        f.textComponent = text;
        f.placeholder = ph;
        return f;
    }

    /// <summary>A vertical scroll view: a clipped "Viewport" with a "Content" column that grows with its children
    /// (a vertical layout and a size fitter).</summary>
    public static ScrollRect CreateScrollView(Component parent, string name, Color? background = null, float spacing = 12)
    {
        var bg = CreateImage(parent, name, "panel", background ?? Color.FromBytes(30, 34, 44));
        bg.rectTransform.sizeDelta = new Vector2(500, 400);
        var viewport = CreateRect("Viewport", bg).Stretch(12);
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = CreateRect("Content", viewport);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        content.anchoredPosition = Vector2.Zero;
        var column = content.gameObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = spacing;
        column.childForceExpandHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var sr = bg.gameObject.AddComponent<ScrollRect>();
        sr.viewport = viewport;
        sr.content = content;
        sr.horizontal = false;
        return sr;
    }

    /// <summary>Fills the parent, <paramref name="inset"/> canvas units from each edge.</summary>
    public static RectTransform Stretch(this RectTransform rt, float inset = 0f)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f);
        rt.sizeDelta = new Vector2(-2 * inset);
        rt.anchoredPosition = Vector2.Zero;
        return rt;
    }

    /// <summary>Anchors and pivots at one point of the parent (fractions), then offsets and sizes.</summary>
    public static RectTransform Place(this RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>The object's rectangle transform (every UI object has one).</summary>
    public static RectTransform? GetRectTransform(this GameObject go) => go.GetComponent<RectTransform>();

    public static RectTransform? GetRectTransform(this Component c) => c.gameObject.GetComponent<RectTransform>();
}
