using System.Collections;
using System.Numerics;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;
using Zimo.Platform.Services;
using Zimo.Platform.UI;

namespace Zimo.Core;

/// <summary>One frame after it starts, fits <see cref="panel"/>'s anchors to the screen's safe area (offsets unchanged).</summary>
public sealed class SetCanvasBounds : Behaviour
{
    public RectTransform? panel;

    protected override void Start() => StartCoroutine(Fit());

    private IEnumerator Fit()
    {
        yield return null;
        if (!Exists(panel)) yield break;
        var (min, max) = AnchorsFor(Device.SafeArea, Screen.width, Screen.height);
        panel.anchorMin = min;
        panel.anchorMax = max;
    }

    /// <summary>The anchors that place a rectangle over <paramref name="safeArea"/> (pixels) on a screen of that size.</summary>
    public static (Vector2 Min, Vector2 Max) AnchorsFor(Rect safeArea, float width, float height) =>
        (new Vector2(safeArea.x / width, safeArea.y / height),
         new Vector2((safeArea.x + safeArea.width) / width, (safeArea.y + safeArea.height) / height));
}
