using System.Numerics;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;
using Zimo.Platform.UI;

namespace Zimo.Core;

/// <summary>The application object's canvas: the common dialog, and above it the full-screen fade overlay with its loading mark.</summary>
public partial class AppManager
{
    public const int CanvasSortingOrder = 1000;

    /// <summary>The application object's canvas, over every screen.</summary>
    public Canvas canvasApp = null!;
    /// <summary>The full-screen overlay: alpha 1 hides the screen; its object is active only while it is in use.</summary>
    public CanvasGroup canvGpFade = null!;
    /// <summary>The loading mark inside the overlay; on when resting.</summary>
    public GameObject objLoading = null!;

    /// <summary>The overlay's opacity.</summary>
    public float FadeAlpha
    {
        get => canvGpFade.alpha;
        set => canvGpFade.alpha = value;
    }

    public bool IsFadeActive => Exists(canvGpFade) && canvGpFade.gameObject.activeSelf;

    private void SetFadeActive(bool on) => canvGpFade.gameObject.SetActive(on);

    private void SetLoadingActive(bool on) => objLoading.SetActive(on);

    private void BuildAppCanvas()
    {
        canvasApp = Ui.CreateCanvas("AppCanvas", CanvasSortingOrder);
        canvasApp.transform.SetParent(transform, false);

        commonDialog = CommonDialog.Create(canvasApp);
        commonDialog.gameObject.SetActive(false);

        var fade = Ui.CreateImage(canvasApp, "Fade", "white", Color.black);
        fade.rectTransform.Stretch();
        canvGpFade = fade.gameObject.AddComponent<CanvasGroup>();

        var mark = Ui.CreateImage(fade, "Loading", "ring", new Color(1f, 1f, 1f, 0.85f));
        mark.rectTransform.Place(new Vector2(1f, 0f), new Vector2(-60f, 60f), new Vector2(72f, 72f));
        mark.raycastTarget = false;
        mark.gameObject.AddComponent<LoadingMark>();
        objLoading = mark.gameObject;

        fade.gameObject.SetActive(false);
    }
}

/// <summary>The loading mark's pulse, on unscaled time so it moves while the game is paused.</summary>
public sealed class LoadingMark : Behaviour
{
    protected override void Update()
    {
        var s = 1f + 0.12f * MathF.Sin(Time.unscaledTime * 6f);
        transform.localScale = new Vector3(s, s, 1f);
    }
}
