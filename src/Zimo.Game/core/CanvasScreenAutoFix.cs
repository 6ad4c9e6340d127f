using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;
using Zimo.Platform.UI;

namespace Zimo.Core;

/// <summary>When it is created, and again in Update whenever the window's size has changed, makes its canvas scaler
/// match the width on screens narrower than 16:9 and the height otherwise.</summary>
public sealed class CanvasScreenAutoFix : ScreenSizeFollower
{
    public const float WideAspect = 1.7777778f;

    protected override void Fit(int width, int height)
    {
        if (GetComponent<CanvasScaler>() is { } scaler) scaler.matchWidthOrHeight = MatchFor(width, height);
    }

    /// <summary>0 (match the width) below 16:9, else 1 (match the height).</summary>
    public static float MatchFor(float width, float height) => width / height < WideAspect ? 0f : 1f;
}
