using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;

namespace Zimo.Core;

/// <summary>Fits its object to the window when it is created, and again in Update whenever the window's size has
/// changed.</summary>
public abstract class ScreenSizeFollower : Behaviour
{
    private int _width, _height;

    /// <summary>Fits to a window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    protected abstract void Fit(int width, int height);

    protected override void Awake() => Apply();

    protected override void Update()
    {
        if (Screen.width != _width || Screen.height != _height) Apply();
    }

    private void Apply()
    {
        (_width, _height) = (Screen.width, Screen.height);
        Fit(_width, _height);
    }
}
