/*
 * Builds the shop's object tree in code, a canvas holding a dimmed backdrop that holds the window,
 * and gives the controller the parts that showing and hiding work on.
 */
using System.Numerics;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.UI;

namespace Zimo.Menus;

public partial class ShopDialogController
{
    /// <summary>Builds the "Shop" dialog scene.</summary>
    public static void Build()
    {
        var canvas = Ui.CreateCanvas("ShopCanvas", 10);
        canvas.gameObject.AddComponent<CanvasScreenAutoFix>();
        var bg = Ui.CreateImage(canvas, "BG", "white", new Color(0f, 0f, 0f, 0.6f));
        bg.rectTransform.Stretch();
        var window = Ui.CreateImage(bg, "Window", "panel", new Color(0.96f, 0.95f, 0.9f));
        window.rectTransform.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(1500, 900));

        // Must exist before the close button, whose click handler is bound to this instance.
        var shop = canvas.gameObject.AddComponent<ShopDialogController>();
        shop.canvGpBG = bg.gameObject.AddComponent<CanvasGroup>();
        shop.rectWindow = window.rectTransform;
        // OnWindowShown enables this raycaster when the opening animation completes; the lookup
        // relies on CreateCanvas having added one.
        shop.graphicRaycaster = canvas.GetComponent<GraphicRaycaster>()!;

        var close = Ui.CreateButton(window, "Close", "Close", shop.OnClickClose, new Color(0.3f, 0.45f, 0.8f), 34);
        close.GetRectTransform()!.Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(420, 90));
    }
}
