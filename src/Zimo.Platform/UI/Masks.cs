using Zimo.Platform.Objects;

namespace Zimo.Platform.UI;

/// <summary>Clips the drawing and the pointer hits of its children to its rectangle's screen bounds (scroll views).</summary>
public sealed class RectMask2D : Behaviour
{
    public RectMask2D()
    {
        UiSystem.EnsureRect(gameObject);
    }
}

/// <summary>Clips its children to its rectangle's screen bounds, like <see cref="RectMask2D"/>; its own graphic draws
/// only with <see cref="showMaskGraphic"/> (it still takes raycasts).</summary>
public sealed class Mask : Behaviour
{
    public Mask()
    {
        UiSystem.EnsureRect(gameObject);
    }

    private bool _showMaskGraphic = true;

    public bool showMaskGraphic
    {
        get => _showMaskGraphic;
        set
        {
            _showMaskGraphic = value;
            transform.MarkUiChanged();
        }
    }

    public Graphic? graphic => GetComponent<Graphic>();
}
