using System.Numerics;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>One of the gift window's six boxes: a click opens it (once, and only while the window takes picks), shows
/// the opened box with its light ray and hands its number and its content place to the window.</summary>
public sealed class TreBox : Behaviour
{
    public const float RayFadeSeconds = 0.5f;

    public Button button = null!;
    public Image imgButton = null!;
    public Sprite sprOpened = null!;
    public CanvasGroup canvGpLightRay = null!;
    public Transform tfContent = null!;

    public int boxNumber;
    public bool isOpened;
    public Action<int, Transform>? callbackOnClick;
    public GiftDialogController? window;

    public void InitValue(int boxNumber, Action<int, Transform>? callback, GiftDialogController window)
    {
        this.boxNumber = boxNumber;
        callbackOnClick = callback;
        this.window = window;
    }

    protected override void Start() => button.onClick.AddListener(OnClick);

    public void OnClick()
    {
        if (isOpened || window is null || window.isClickLocked) return;
        isOpened = true;
        button.interactable = false;
        imgButton.sprite = sprOpened;
        canvGpLightRay.DOFade(1f, RayFadeSeconds).SetOwner(this);
        callbackOnClick?.Invoke(boxNumber, tfContent);
    }

    /// <summary>The box template: a chest button over a hidden light ray, with the place its prize appears in.</summary>
    public static GameObject Template()
    {
        var root = new GameObject("TreBox");
        var rt = root.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(300, 250);
        var ray = DialogStyle.Icon(rt, "LightRay", "gift_ray", new Vector2(0.5f), new Vector2(0, 20), 320);
        var rayGroup = ray.gameObject.AddComponent<CanvasGroup>();
        rayGroup.alpha = 0f;
        rayGroup.blocksRaycasts = false;
        var img = Ui.CreateImage(rt, "Box", "gift_box");
        img.type = Image.Type.Simple;
        img.preserveAspect = true;
        img.rectTransform.Place(new Vector2(0.5f), new Vector2(0, -10), new Vector2(220, 200));
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        var colors = b.colors;
        colors.disabledColor = Color.white;
        b.colors = colors;
        var content = Ui.CreateRect("Content", rt).Place(new Vector2(0.5f), new Vector2(0, 40), new Vector2(130, 130));
        var box = root.AddComponent<TreBox>();
        box.button = b;
        box.imgButton = img;
        box.sprOpened = SpriteAtlas.GetSprite("gift_box_open");
        box.canvGpLightRay = rayGroup;
        box.tfContent = content.transform;
        return root;
    }
}
