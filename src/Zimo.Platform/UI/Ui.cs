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
