using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;
using Zimo.Platform.UI;

namespace Zimo.Core;

/// <summary>When it is created, and again in Update whenever the window's size has changed, makes its canvas scaler
/// match the width on screens narrower than 16:9 and the height otherwise.</summary>
public sealed class CanvasScreenAutoFix : Behaviour
{
    public const float WideAspect = 1.7777778f;

    private int _width, _height;

    protected override void Awake() => Apply();

    protected override void Update()
    {
        if (Screen.width != _width || Screen.height != _height) Apply();
    }

    private void Apply()
    {
        (_width, _height) = (Screen.width, Screen.height);
        if (GetComponent<CanvasScaler>() is { } scaler) scaler.matchWidthOrHeight = MatchFor(_width, _height);
    }

    /// <summary>0 (match the width) below 16:9, else 1 (match the height).</summary>
    public static float MatchFor(float width, float height) => width / height < WideAspect ? 0f : 1f;
}
