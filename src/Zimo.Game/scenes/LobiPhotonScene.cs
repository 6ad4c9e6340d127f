/*
 * Builds the room-service lobby: Build lays out the scene and wires it to the controller that
 * LobbyScreen.Begin creates, and private helpers make the ticker lines and two of the three
 * popups. Buttons call the controller's OnClick methods, while the texts, groups and dialogs it
 * works with are put into its fields. The popups share a second canvas with order 5 and start
 * hidden, since LobbyPopups.Popup turns their roots off. RegionRow is passed to the region dialog
 * as a function that makes list rows.
 */
using System.Numerics;
using Zimo.Core;
using Zimo.Menus;
using Zimo.Online;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;
using Zimo.Platform.UI;
using static Zimo.Menus.MenuWidgets;

namespace Zimo.Scenes;

/// <summary>The room-service lobby "LobiPhoton": the selected character on the stage in the middle, its status, XP and
/// online record on the left, the region ticker and the match and change buttons on the right, and the three lobby
/// popups (stage picker, room password, region picker) hidden over it.</summary>
public static class LobiPhotonScene
{
    public const string Name = LobiPhotonController.SceneName;

    public static void Build()
    {
        ScreenParts.MainCamera(TitleScene.CameraPosition, TitleScene.CameraTarget);
        var charBase = ScreenParts.CharacterBase(TitleScene.CharacterPosition);
        var (c, canvas, top) = LobbyScreen.Begin<LobiPhotonController>(charBase);
        BackButton(top, c.OnClickBackToTitle);
        PageHeader(top, L("ONLINE BATTLE", "オンライン対戦"), 780);

        LobbyScreen.InfoColumn(canvas, c);

        // Right: the region ticker and the buttons.
        var right = Ui.CreateRect("ActionArea", canvas).Place(new Vector2(1, 1), new Vector2(-36, -28), new Vector2(600, 1024));
        // One group covers the whole right column, so the ticker and all its buttons are hidden
        // together under a dialog.
        c.canvGpsHideAtUIOverlay.Add(right.gameObject.AddComponent<CanvasGroup>());
        var ticker = Panel(right, "RegionArea", new Vector2(0, 1), Vector2.Zero, new Vector2(600, 300));
        // The three lines are 56 apart, which is the height TickerLine gives each, so they stack
        // without a gap; a taller line needs new offsets here.
        c.textRegionName = TickerLine(ticker, "TextRegionName", -20);
        c.textRegionPing = TickerLine(ticker, "TextRegionPing", -76);
        c.textRegionPlayers = TickerLine(ticker, "TextRegionPlayers", -132);
        var region = Button(ticker, "RegionButton", L("CHANGE REGION", "接続地域を変更"), Violet, c.OnClickChangeRegionButton,
            new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(540, 84), 32);
        // These per-button groups lie inside the column's group, which lets the controller treat
        // one button differently while the column stays visible.
        c.canvGpChangeRegionButton = region.gameObject.AddComponent<CanvasGroup>();

        var random = Button(right, "RandomMatchButton", L("RANDOM MATCH", "ランダム対戦"), Blue, c.OnClickRandomMatch,
            new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(600, 150), 52);
        c.canvGpButtonStartRandomMatch = random.gameObject.AddComponent<CanvasGroup>();
        var friend = Button(right, "FriendMatchButton", L("FRIEND MATCH", "フレンド対戦"), Orange, c.OnClickFriendMatch,
            new Vector2(0.5f, 1), new Vector2(0, -500), new Vector2(600, 120), 44);
        c.canvGpButtonStartFriendMatch = friend.gameObject.AddComponent<CanvasGroup>();

        // Stacked upwards from the bottom edge: buttons 100 high at 0, 124 and 248 leave gaps of
        // 24 and end at 348, inside the 356 of the area.
        var bottom = Ui.CreateRect("ChangeButtons", right).Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(600, 356));
        var levelUp = Button(bottom, "LevelUpButton", L("LEVEL UP", "レベルアップ"), Green, c.OnClickLevelUp, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(600, 100), 38);
        c.rectLevelUp = levelUp.GetRectTransform()!;
        Button(bottom, "CharacterButton", L("CHARACTER", "キャラクター"), Violet, c.OnClickChangeCharacterButton, new Vector2(0.5f, 0), new Vector2(0, 124), new Vector2(600, 100), 38);
        Button(bottom, "StageButton", L("STAGE", "ステージ"), Color.FromBytes(24, 150, 160), c.OnClickChangeWorldButton, new Vector2(0.5f, 0), new Vector2(0, 248), new Vector2(600, 100), 38);

        // The popups, over everything of the lobby.
        var popups = Ui.CreateCanvas("PopupCanvas", 5);
        popups.gameObject.AddComponent<CanvasScreenAutoFix>();
        c.selectBattleSceneDialog = LobbyPopups.StagePicker(popups);
        c.roomPasswordDialog = PasswordPopup(popups);
        c.selectRegionDialog = RegionPicker(popups);
    }

    /// <summary>
    /// Makes one empty line of the ticker at y below the panel's top; the caller stores it in the
    /// controller, which has the text to fill in.
    /// </summary>
    private static Text TickerLine(Image panel, string name, float y)
    {
        var t = Label(panel, name, "", 34, Ink, TextAnchor.MiddleLeft, true);
        t.rectTransform.Place(new Vector2(0, 1), new Vector2(30, y), new Vector2(540, 56));
        // Without rich text, angle brackets in a line are shown as they are instead of being read
        // as formatting tags.
        t.supportRichText = false;
        return t;
    }

    /// <summary>
    /// Fills the shared frame with a note, the input field, an edit button and Cancel and OK, and
    /// gives the dialog the field and the OK button's group.
    /// </summary>
    private static RoomPasswordDialog PasswordPopup(Canvas canvas)
    {
        var (p, window) = LobbyPopups.Popup<RoomPasswordDialog>(canvas, "RoomPasswordDialog", L("ROOM PASSWORD", "合言葉"), new Vector2(1000, 600));
        var note = DialogStyle.Label(window, "Note", L("Friends who enter the same password (3 to 10 characters) meet in one room.",
            "同じ合言葉（3〜10文字）を入力した友達と対戦できます。"), 32, DialogStyle.Ink, TextAnchor.MiddleCenter);
        note.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(900, 100));
        var field = Ui.CreateInputField(window, "PasswordField", L("Password", "合言葉"), 44);
        // Shifted 60 to the left to make room for the edit button: the field spans -410 to 290
        // from the centre, the button 342 to 438.
        field.GetRectTransform()!.Place(new Vector2(0.5f, 1), new Vector2(-60, -260), new Vector2(700, 96));
        field.GetComponent<Image>()!.color = DialogStyle.CardShade;
        field.characterLimit = 20;
        p.inputField = field;
        var edit = Ui.CreateButton(window, "EditButton", "", p.OnClickEditButton, DialogStyle.Primary);
        edit.GetRectTransform()!.Place(new Vector2(0.5f, 1), new Vector2(390, -260), new Vector2(96, 96));
        var icon = Ui.CreateImage(edit, "Icon", "menu_edit", Color.white);
        icon.rectTransform.Stretch(18);
        // The icon covers the button's middle, so it must let pointer hits through to the button.
        icon.raycastTarget = false;
        LobbyPopups.PopupButton(window, "CancelButton", L("CANCEL", "キャンセル"), DialogStyle.Quiet, p.OnClickCancel, -190);
        var ok = LobbyPopups.PopupButton(window, "OKButton", "OK", DialogStyle.Positive, p.OnClickOK, 190);
        // Gives the dialog a handle on the OK button alone, separate from the group over the whole
        // window.
        p.canvGpOKButton = ok.gameObject.AddComponent<CanvasGroup>();
        return p;
    }

    /// <summary>
    /// Fills the shared frame with a scrolling list that starts empty, a loading text and a Cancel
    /// button. There is no OK button: each row carries its own click handler.
    /// </summary>
    private static SelectRegionDialog RegionPicker(Canvas canvas)
    {
        var (p, window) = LobbyPopups.Popup<SelectRegionDialog>(canvas, "SelectRegionDialog", L("SELECT REGION", "接続地域の選択"), new Vector2(1000, 860));
        var scroll = Ui.CreateScrollView(window, "RegionList", DialogStyle.CardShade, 12);
        scroll.GetRectTransform()!.Place(new Vector2(0.5f, 1), new Vector2(0, -124), new Vector2(920, 570));
        p.tfListContent = scroll.content!.transform;
        // A child of the window rather than of the list content, so it does not take part in the
        // rows' layout; created after the list, it is drawn over it.
        var loading = DialogStyle.Label(window, "Loading", L("Measuring the regions...", "接続地域を計測中..."), 40, DialogStyle.Muted, TextAnchor.MiddleCenter);
        loading.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -360), new Vector2(900, 100));
        p.objLoading = loading.gameObject;
        // Passes the method itself; the dialog calls it with a parent transform for a row and gets
        // the wired component back.
        p.rowTemplate = RegionRow;
        var cancel = LobbyPopups.PopupButton(window, "CancelButton", L("CANCEL", "キャンセル"), DialogStyle.Quiet, p.OnClickCancel, 0);
        // The only button here, so it is centred, and it sits at 30 instead of the usual 36 above
        // the bottom edge.
        cancel.GetRectTransform()!.anchoredPosition = new Vector2(0, 30);
        return p;
    }

    /// <summary>
    /// Builds one region row under the given parent, which must have a RectTransform. The texts
    /// stay empty until the dialog fills them through the returned component.
    /// </summary>
    private static RegionSelectButton RegionRow(Transform parent)
    {
        // No click action yet: the handler belongs to the RegionSelectButton, which is added
        // further down and connected last.
        var b = DialogStyle.Button(parent.GetComponent<RectTransform>()!, "RegionRow", "", null, DialogStyle.CardColor);
        var rt = b.GetRectTransform()!;
        rt.sizeDelta = new Vector2(0, 96);
        var le = b.gameObject.AddComponent<LayoutElement>();
        // Tells a parent layout group the same height as the sizeDelta above, so the row is 96
        // high whether or not the layout controls heights.
        le.preferredHeight = 96;
        var name = DialogStyle.Label(b, "Name", "", 36, DialogStyle.Ink, TextAnchor.MiddleLeft, true);
        // Name and time both stretch over the whole row and are kept apart only by their
        // alignment, each 30 in from its side; a very long name would run into the time.
        name.rectTransform.Stretch();
        name.rectTransform.offsetMin = new Vector2(30, 0);
        var rtt = DialogStyle.Label(b, "Rtt", "", 32, DialogStyle.Primary, TextAnchor.MiddleRight, true);
        rtt.rectTransform.Stretch();
        rtt.rectTransform.offsetMax = new Vector2(-30, 0);
        var row = b.gameObject.AddComponent<RegionSelectButton>();
        row.textName = name;
        row.textRtt = rtt;
        b.onClick.AddListener(row.OnClick);
        return row;
    }
}
