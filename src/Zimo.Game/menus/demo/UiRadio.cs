using Zimo.Core;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>One item of the demo radio group: its button, rectangle and image, taken from <see cref="Radio"/>.</summary>
public sealed class UiRadio
{
    public GameObject? Radio;
    public Button? Button;
    public RectTransform? Rect;
    public Image? Image;

    public void Init()
    {
        ToolDataIntegrity.CheckNotNull(Radio, () => "Radio");
        if (Radio is null) return;
        Button = Radio.GetComponent<Button>();
        ToolDataIntegrity.CheckNotNull(Button, () => Radio.name + " Button");
        Rect = Radio.GetComponent<RectTransform>();
        ToolDataIntegrity.CheckNotNull(Rect, () => Radio.name + " Rect");
        Image = Radio.GetComponent<Image>();
        ToolDataIntegrity.CheckNotNull(Image, () => Radio.name + " Image");
    }
}
