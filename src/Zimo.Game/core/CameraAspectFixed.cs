using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;

namespace Zimo.Core;

/// <summary>Letterboxes its camera to a fixed picture aspect when it is created, and again in Update whenever the
/// window's size has changed: full width, centred, bars above and below on a screen narrower than the aspect; the
/// whole screen otherwise.</summary>
public sealed class CameraAspectFixed : ScreenSizeFollower
{
    public float x_aspect = 9f;
    public float y_aspect = 16f;

    protected override void Fit(int width, int height)
    {
        if (GetComponent<Camera>() is { } camera) camera.rect = ViewportFor(width, height, x_aspect, y_aspect);
    }

    /// <summary>The viewport for a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static Rect ViewportFor(float width, float height, float xAspect, float yAspect)
    {
        var r = width / height / (xAspect / yAspect);
        return r < 1f ? new Rect(0f, (1f - r) / 2f, 1f, r) : new Rect(0f, 0f, 1f, 1f);
    }
}
