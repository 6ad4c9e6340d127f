/*
 * Builds the hidden popups of the lobby scenes out of UI objects. Popup makes the shared frame and
 * hands back its controller together with the window image; a builder such as StagePicker then
 * puts its own content and buttons into that window and fills in the controller's remaining
 * fields. The root is already inactive when Popup returns, so the rest is built out of sight.
 * StageButton is not called here but handed to the dialog as the maker of its cells.
 */
using System.Numerics;
using Zimo.Core;
using Zimo.Menus;
using Zimo.Online;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;
using static Zimo.Menus.MenuWidgets;

namespace Zimo.Scenes;

/// <summary>The popups that live in the lobby scenes themselves, built alike in both lobbies: the frame every popup
/// shares and the stage picker.</summary>
internal static class LobbyPopups
{
    /// <summary>A hidden popup root: a full-screen dimmed background and a centred window with its title.</summary>
    public static (T Popup, Image Window) Popup<T>(Canvas canvas, string name, string title, Vector2 size) where T : LobbyPopup, new()
    {
        var root = Ui.CreateRect(name, canvas).Stretch();
        var bg = Ui.CreateImage(root, "BG", "white", DialogStyle.Dim);
        bg.rectTransform.Stretch();
        var bgGroup = bg.gameObject.AddComponent<CanvasGroup>();
        // Base carries shadow and window under a CanvasGroup of its own, so the window can be
        // faded or scaled apart from the dimmed background.
        var baseRect = Ui.CreateRect("Base", root).Place(new Vector2(0.5f), Vector2.Zero, size);
        var baseGroup = baseRect.gameObject.AddComponent<CanvasGroup>();
        var shadow = Ui.CreateImage(baseRect, "Shadow", "shadow", Color.white);
        // The shadow is 80 larger than the window each way, 40 on a side, and hangs 12 lower: a
        // 1300 x 800 window gets a 1380 x 880 shadow.
        shadow.rectTransform.Place(new Vector2(0.5f), new Vector2(0, -12), size + new Vector2(80));
        shadow.raycastTarget = false;
        var window = Ui.CreateImage(baseRect, "Window", "panel", DialogStyle.WindowColor);
        window.rectTransform.Stretch();
        var header = Ui.CreateImage(window, "Header", "panel", DialogStyle.HeaderColor);
        // Anchored to both top corners, so a sizeDelta of 0 means the full window width and only
        // the height of 100 is fixed.
        header.rectTransform.anchorMin = new Vector2(0, 1);
        header.rectTransform.anchorMax = new Vector2(1, 1);
        header.rectTransform.pivot = new Vector2(0.5f, 1);
        header.rectTransform.sizeDelta = new Vector2(0, 100);
        header.rectTransform.anchoredPosition = Vector2.Zero;
        var text = Ui.CreateText(header, "PopupTitle", title, 48, Color.white, TextAnchor.MiddleLeft);
        text.fontStyle = FontStyle.Bold;
        text.rectTransform.Stretch();
        text.rectTransform.offsetMin = new Vector2(44, 0);
        var popup = root.gameObject.AddComponent<T>();
        popup.canvGpBG = bgGroup;
        popup.rectBase = baseRect;
        popup.canvGpBase = baseGroup;
        root.gameObject.SetActive(false);
        return (popup, window);
    }

    /// <summary>
    /// The x offset counts from the middle of the window's bottom edge; buttons 340 wide at -190
    /// and 190 leave a gap of 40 between them.
    /// </summary>
    public static Button PopupButton(Image window, string name, string caption, Color color, Action onClick, float x)
    {
        var b = DialogStyle.Button(window, name, caption, onClick, color, 40);
        b.GetRectTransform()!.Place(new Vector2(0.5f, 0), new Vector2(x, 36), new Vector2(340, 100));
        return b;
    }

    /// <summary>The stage picker, hidden: a grid of the stage thumbnails with Cancel and OK.</summary>
    public static SelectBattleSceneDialog StagePicker(Canvas canvas)
    {
        var (p, window) = Popup<SelectBattleSceneDialog>(canvas, "SelectBattleSceneDialog", L("SELECT STAGE", "ステージ選択"), new Vector2(1300, 800));
        // The width holds exactly four columns, 4 x 290 + 3 x 20 = 1220, and the height two rows,
        // 2 x 230 + 20 = 480. Change cell size, spacing or column count together with it.
        var list = Ui.CreateRect("List", window).Place(new Vector2(0.5f, 1), new Vector2(0, -136), new Vector2(1220, 480));
        var grid = list.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(290, 230);
        grid.spacing = new Vector2(20, 20);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 4;
        grid.childAlignment = TextAnchor.UpperCenter;
        p.tfListContent = list.transform;
        p.buttonTemplate = StageButton;
        PopupButton(window, "CancelButton", L("CANCEL", "キャンセル"), DialogStyle.Quiet, p.OnClickCancel, -190);
        PopupButton(window, "OKButton", "OK", DialogStyle.Positive, p.OnClickOK, 190);
        return p;
    }

    private static BattleSceneSelectButton StageButton(Transform parent)
    {
        // The gold mark fills the cell and the thumbnail, created after it and so drawn over it,
        // is inset by 10; an active mark therefore shows as a frame 10 wide.
        var cell = Ui.CreateRect("BattleScene", parent.GetComponent<RectTransform>()!);
        var mark = Ui.CreateImage(cell, "SelectedMark", "rounded", Gold);
        mark.rectTransform.Stretch();
        mark.raycastTarget = false;
        var thumb = Ui.CreateImage(cell, "Thumb", "rounded", Color.white);
        thumb.rectTransform.Stretch(10);
        thumb.type = Image.Type.Simple;
        var b = cell.gameObject.AddComponent<BattleSceneSelectButton>();
        b.imgButton = thumb;
        b.objSelected = mark.gameObject;
        // The button sits on the thumbnail, while the click goes to the cell's component, which
        // also holds the mark.
        var button = thumb.gameObject.AddComponent<Button>();
        button.targetGraphic = thumb;
        button.onClick.AddListener(b.OnClick);
        return b;
    }
}
