using System.Numerics;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>
/// A row of buttons of which one is selected. A click selects its segment and calls back with its index (a click on
/// the selected segment does nothing when <see cref="isNoEventIfSelected"/> is set); <see cref="SetSelectedItem"/>
/// selects without calling back. An index selected before the component starts is applied again when it starts.
/// </summary>
public sealed class SegmentController : Behaviour
{
    public const float DisabledAlpha = 0.32f;

    public Button[] btnSegItems = Array.Empty<Button>();
    /// <summary>Optional icons by segment (entries may be null, the array shorter).</summary>
    public Image?[] imgIconSegItems = Array.Empty<Image?>();
    public Color colorFontOff = Color.FromBytes(70, 76, 92);
    public Color colorFontOn = Color.white;
    public Color colorBtnOff = Color.FromBytes(222, 225, 232);
    public Color colorBtnOn = Color.FromBytes(246, 146, 40);
    public Color colorBtnPressed = Color.FromBytes(196, 200, 210);
    public bool isNoEventIfSelected;
    public int selectedIndex = -1;
    /// <summary>Optional group for the interactive state.</summary>
    public CanvasGroup? canvGp;
    /// <summary>Optional outlines by segment (entries may be null, the array shorter).</summary>
    public Image?[] imgOutlines = Array.Empty<Image?>();
    public Action<int>? callbackOnClickSegmentItem;

    private bool _isStarted;
    private bool _isInteractable = true;

    public int NumberOfSegments => btnSegItems.Length;

    protected override void Start()
    {
        _isStarted = true;
        for (var i = 0; i < btnSegItems.Length; i++)
        {
            var index = i;
            btnSegItems[i].onClick.AddListener(() => OnClickSegmentItem(index));
        }
        if (selectedIndex >= 0) SetSelectedItem(selectedIndex);
    }

    public void SetCallbackOnClickSegmentItem(Action<int>? callback) => callbackOnClickSegmentItem = callback;

    /// <summary>The click routine of segment <paramref name="index"/>.</summary>
    public void OnClickSegmentItem(int index)
    {
        if (isNoEventIfSelected && index == selectedIndex) return;
        Debug.Log($"Segment {name} clicked {index}");
        SetSelectedItem(index);
        callbackOnClickSegmentItem?.Invoke(index);
    }

    /// <summary>Selects <paramref name="index"/> and recolours the buttons, without calling back.</summary>
    public void SetSelectedItem(int index)
    {
        selectedIndex = index;
        if (!_isStarted) return;
        for (var i = 0; i < btnSegItems.Length; i++)
        {
            var on = i == index;
            var button = btnSegItems[i];
            var colors = button.colors;
            colors.normalColor = colors.highlightedColor = colors.selectedColor = on ? colorBtnOn : colorBtnOff;
            colors.pressedColor = on ? colorBtnOn : colorBtnPressed;
            button.colors = colors;
            var font = on ? colorFontOn : colorFontOff;
            if (button.GetComponentInChildren<Text>(true) is { } text) text.color = font;
            if (i < imgIconSegItems.Length && imgIconSegItems[i] is { } icon) icon.color = font;
            if (i < imgOutlines.Length && imgOutlines[i] is { } outline) outline.enabled = on && _isInteractable;
        }
    }

    /// <summary>The text of the selected button's own text component, or "".</summary>
    public string GetSelectedItemText() =>
        selectedIndex >= 0 && selectedIndex < btnSegItems.Length && btnSegItems[selectedIndex].GetComponentInChildren<Text>(true) is { } text
            ? text.text
            : "";

    /// <summary>With a group: alpha 1 and touchable when on, alpha 0.32 and not touchable when off; the selected
    /// segment's outline shows only when on.</summary>
    public void SetSegmentInteractable(bool on)
    {
        if (canvGp is null) return;
        _isInteractable = on;
        canvGp.alpha = on ? 1f : DisabledAlpha;
        canvGp.interactable = on;
        canvGp.blocksRaycasts = on;
        if (selectedIndex >= 0 && selectedIndex < imgOutlines.Length && imgOutlines[selectedIndex] is { } outline) outline.enabled = on;
    }

    /// <summary>
    /// A segmented control in code: a rounded track of <paramref name="captions"/>.Length equal buttons named
    /// "<paramref name="name"/> 0", "<paramref name="name"/> 1", ..., each with an outline, inside a canvas group.
    /// </summary>
    public static SegmentController Create(Component parent, string name, IReadOnlyList<string> captions, Vector2 size, int fontSize = 32)
    {
        var track = Ui.CreateImage(parent, name, "pill", Color.FromBytes(190, 194, 204));
        track.rectTransform.sizeDelta = size;
        var row = track.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.padding = new RectOffset(4, 4, 4, 4);
        row.spacing = 4;
        row.childForceExpandWidth = true;
        row.childForceExpandHeight = true;
        row.childControlWidth = true;
        row.childControlHeight = true;
        var seg = track.gameObject.AddComponent<SegmentController>();
        seg.canvGp = track.gameObject.AddComponent<CanvasGroup>();
        seg.btnSegItems = new Button[captions.Count];
        seg.imgOutlines = new Image?[captions.Count];
        for (var i = 0; i < captions.Count; i++)
        {
            var button = Ui.CreateButton(track, $"{name} {i}", captions[i], null, Color.white, fontSize);
            var image = (Image)button.targetGraphic!;
            image.sprite = SpriteAtlas.GetSprite("pill");
            image.type = Image.Type.Sliced;
            var outline = Ui.CreateImage(button, "Outline", "panel_outline", Color.FromBytes(255, 255, 255));
            outline.rectTransform.Stretch(-2);
            outline.raycastTarget = false;
            outline.enabled = false;
            seg.btnSegItems[i] = button;
            seg.imgOutlines[i] = outline;
        }
        return seg;
    }
}
