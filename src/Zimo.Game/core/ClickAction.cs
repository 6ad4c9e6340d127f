using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Core;

/// <summary>Runs an action when its object is clicked (pressed and released on it), while enabled and interactable.</summary>
public sealed class ClickAction : Behaviour, IPointerClickHandler
{
    public Action? onClick;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!CanvasGroup.Effective(gameObject).Interactable) return;
        onClick?.Invoke();
    }
}
