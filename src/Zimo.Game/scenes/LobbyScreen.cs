using System.Numerics;
using Zimo.Core;
using Zimo.Menus;
using Zimo.Online;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;
using static Zimo.Menus.MenuWidgets;

namespace Zimo.Scenes;

/// <summary>What both lobby screens are built on, in the order they build it.</summary>
internal static class LobbyScreen
{
    /// <summary>The main canvas with the lobby's controller <typeparamref name="T"/> standing the character on
    /// <paramref name="charBase"/>, and the empty top bar, hidden under a dialog like every area of the lobby.</summary>
    public static (T Controller, Canvas Canvas, RectTransform Top) Begin<T>(Transform charBase) where T : LobbyController, new()
    {
        var canvas = Ui.CreateCanvas("Canvas");
        canvas.gameObject.AddComponent<CanvasScreenAutoFix>();
        var c = canvas.gameObject.AddComponent<T>();
        c.graphicRaycaster = canvas.GetComponent<GraphicRaycaster>()!;
        c.tfCharBase = charBase;

        var top = Ui.CreateRect("TopBar", canvas).Stretch();
        c.canvGpsHideAtUIOverlay.Add(top.gameObject.AddComponent<CanvasGroup>());
        return (c, canvas, top);
    }

    /// <summary>The left column: the selected character's status, its XP and the online record.</summary>
    public static void InfoColumn(Canvas canvas, LobbyController c)
    {
        var left = Ui.CreateRect("InfoArea", canvas).Place(new Vector2(0, 1), new Vector2(36, -150), new Vector2(620, 900));
        c.canvGpsHideAtUIOverlay.Add(left.gameObject.AddComponent<CanvasGroup>());
        c.charInfoArea = StatusPanel(left, "CharacterInfoArea", new Vector2(0, 1), Vector2.Zero, 620, 56);
        var xpY = -(96 + 56 * 7 + 20) - 16f;
        c.xpArea = XPPanel(left, "XPArea", new Vector2(0, 1), new Vector2(0, xpY), 620);
        var record = Panel(left, "RecordArea", new Vector2(0, 1), new Vector2(0, xpY - 148), new Vector2(620, 150));
        c.textRecord = Label(record, "TextRecord", "", 28, Ink, TextAnchor.MiddleLeft);
        c.textRecord.rectTransform.Stretch(22);
    }
}
