using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;
using Zimo.Platform.Timing;

namespace Zimo.Core;

/// <summary>The full-screen fade overlay with its loading mark, drawn over everything while its object is active.</summary>
public partial class AppManager
{
    /// <summary>The overlay's object: active only while the overlay is in use.</summary>
    public GameObject objFade = null!;
    /// <summary>The loading mark inside the overlay; on when resting.</summary>
    public GameObject objLoading = null!;

    private float _fadeAlpha;

    /// <summary>The overlay's opacity: 1 hides the screen.</summary>
    public float FadeAlpha
    {
        get => _fadeAlpha;
        set => _fadeAlpha = Math.Clamp(value, 0f, 1f);
    }

    public bool IsFadeActive => Exists(objFade) && objFade.activeSelf;

    private void SetFadeActive(bool on) => objFade.SetActive(on);

    private void SetLoadingActive(bool on) => objLoading.SetActive(on);

    private void BuildFadeOverlay()
    {
        objFade = new GameObject("Fade");
        objFade.transform.SetParent(transform, false);
        objLoading = new GameObject("Loading");
        objLoading.transform.SetParent(objFade.transform, false);
        objFade.SetActive(false);
        EngineLoop.AddDrawContributor("app-fade-overlay", 1000, DrawFade);
    }

    private static void DrawFade(DrawList list)
    {
        if (Instance is not { } app || !app.IsFadeActive) return;
        list.Ui.Add(new UiItem { Kind = UiItemKind.Quad, Rect = new Rect(0, 0, list.ScreenWidth, list.ScreenHeight), Color = new Color(0, 0, 0, app._fadeAlpha) });
        if (!app.objLoading.activeSelf || app._fadeAlpha < 0.99f) return;
        // Three dots stepping along while the screen is covered.
        var size = list.ScreenHeight * 0.018f;
        var lit = (int)(Time.unscaledTime * 4f) % 3;
        for (var i = 0; i < 3; i++)
        {
            var x = list.ScreenWidth - size * (8 - i * 2);
            var y = list.ScreenHeight - size * 3;
            list.Ui.Add(new UiItem { Kind = UiItemKind.Quad, Rect = new Rect(x, y, size, size), Color = new Color(1, 1, 1, i == lit ? 1f : 0.35f) });
        }
    }
}
