/*
 * Builds the title screen in code: the camera and character base in the world, then one canvas
 * carrying the TitleController. The controller is created before the widgets because its methods
 * serve as their click handlers and its fields receive them as they are made. The logo, status
 * column, top right corner and main buttons each get a CanvasGroup listed in
 * canvGpsHideAtUIOverlay, through which the controller can reach them together.
 */
using System.Numerics;
using Zimo.Core;
using Zimo.Menus;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;
using Zimo.Platform.UI;
using static Zimo.Menus.MenuWidgets;

namespace Zimo.Scenes;

/// <summary>The title screen "Title": a close camera on the selected character standing on the stage, the status
/// panel with the player's name on the left, the counters, gift and settings at the top right, and the main buttons
/// along the bottom.</summary>
public static class TitleScene
{
    public const string Name = TitleController.SceneName;

    /// <summary>Where the character stands (world), and the camera that frames it.</summary>
    public static readonly Vector3 CharacterPosition = new(0.05f, 0f, 0f);
    public static readonly Vector3 CameraPosition = new(0f, 1.55f, -7.2f);
    /// <summary>
    /// The target lies 0.3 below the camera at a distance of 7.2, so the view tilts down by a
    /// little over 2 degrees.
    /// </summary>
    public static readonly Vector3 CameraTarget = new(0f, 1.25f, 0f);

    public static void Build()
    {
        ScreenParts.MainCamera(CameraPosition, CameraTarget);
        var charBase = ScreenParts.CharacterBase(CharacterPosition);

        var canvas = Ui.CreateCanvas("Canvas");
        canvas.gameObject.AddComponent<CanvasScreenAutoFix>();
        var title = canvas.gameObject.AddComponent<TitleController>();
        // Only the empty base is set up here; the controller gets its transform as the place for
        // the character.
        title.tfCharBase = charBase;
        // Relies on CreateCanvas having added a GraphicRaycaster; the exclamation mark only
        // silences the compiler and checks nothing.
        title.graphicRaycaster = canvas.GetComponent<GraphicRaycaster>()!;

        // Logo: outlined in the battle banners' dark outline so it reads over every stage, and set below the dojo
        // wall's red mark at the top of the picture.
        var logoGroup = Ui.CreateRect("Logo", canvas).Place(new Vector2(0.5f, 1f), new Vector2(-20, -160), new Vector2(640, 150));
        var logo = BattleScene.Outlined(logoGroup, "LogoText", "ZIMO", 150, Gold, 6);
        logo.fontStyle = FontStyle.Bold;
        logo.rectTransform.Stretch();
        var tag = BattleScene.Outlined(logoGroup, "Tagline", L("ARENA  BALL  FIGHTERS", "アリーナ・ボール・ファイターズ"), 34, Color.white, 5);
        tag.fontStyle = FontStyle.Bold;
        // Hangs 40 below the logo group's bottom edge and is wider than the group, 820 against
        // 640, so it extends 90 past each side.
        tag.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, -40), new Vector2(820, 50));
        // Each block of the screen registers its own group like this. A new block placed directly
        // on the canvas needs the same line, or it is left out of what the controller does with
        // the list.
        title.canvGpsHideAtUIOverlay.Add(logoGroup.gameObject.AddComponent<CanvasGroup>());

        // Left column: name, status, XP.
        var left = Ui.CreateRect("StatusArea", canvas).Place(new Vector2(0f, 1f), new Vector2(36, -28), new Vector2(640, 1000));
        title.canvGpsHideAtUIOverlay.Add(left.gameObject.AddComponent<CanvasGroup>());
        PlayerName(left);
        // The name panel above is 96 high, so starting at -112 leaves a gap of 16.
        title.charInfoArea = StatusPanel(left, "CharacterInfoArea", new Vector2(0, 1), new Vector2(0, -112), 640);
        title.xpArea = XPPanel(left, "XPArea", new Vector2(0, 1), new Vector2(0, -676), 640);

        // Top right: counters, gift, settings.
        var right = Ui.CreateRect("TopRight", canvas).Place(new Vector2(1f, 1f), new Vector2(-36, -28), new Vector2(1000, 300));
        title.canvGpsHideAtUIOverlay.Add(right.gameObject.AddComponent<CanvasGroup>());
        var settings = IconButton(right, "SettingsButton", "gear", Grey, title.OnClickSettings, new Vector2(1, 1), Vector2.Zero, 84);
        // With the pivot in the top right corner, the zero offset puts the button's own corner on
        // the group's corner.
        settings.GetRectTransform()!.pivot = new Vector2(1, 1);
        title.areaCoinAndGem = CoinAndGem(right, new Vector2(1, 1), new Vector2(-108, -6), title.OnClickCoin, title.OnClickCoin);
        // Same corner pivot as the settings button. That button is 84 wide, so the counters'
        // offset of -108 leaves 24 between them.
        title.areaCoinAndGem.GetRectTransform()!.pivot = new Vector2(1, 1);
        title.giftButton = Gift(right, title);

        // Right column: the main buttons, the cup on top.
        var bottom = Ui.CreateRect("MainButtons", canvas).Place(new Vector2(1f, 0f), new Vector2(-36, 36), new Vector2(500, 740));
        // The column is pinned at its bottom right corner and stacked upwards. Each button's Y is
        // its lower edge: 0, then 100 + 16 = 116, then 232, then 332 + 32 = 364 and 500 + 32 =
        // 532. Changing one height means shifting every button above it.
        bottom.pivot = new Vector2(1, 0);
        title.canvGpsHideAtUIOverlay.Add(bottom.gameObject.AddComponent<CanvasGroup>());
        MainButton(bottom, "ShopButton", L("SHOP", "ショップ"), "", "menu_cart", Color.FromBytes(24, 150, 160), title.OnClickShop,
            new Vector2(0, 0), new Vector2(500, 100), 38);
        MainButton(bottom, "CharacterButton", L("CHARACTER", "キャラクター"), "", "menu_person", Violet, title.OnClickChangeCharacter,
            new Vector2(0, 116), new Vector2(500, 100), 38);
        var levelUp = MainButton(bottom, "LevelUpButton", L("LEVEL UP", "レベルアップ"), "", "menu_levelup", Green, title.OnClickLevelUp,
            new Vector2(0, 232), new Vector2(500, 100), 38);
        // The controller needs this button's rectangle itself, not just its click, so the returned
        // button is kept here.
        title.rectLevelUp = levelUp.GetRectTransform()!;
        MainButton(bottom, "OnlineButton", L("ONLINE", "オンライン"), L("Fight players", "対人戦"), "menu_online", Blue, title.OnClickMultiPlayGameCenter,
            new Vector2(0, 364), new Vector2(500, 136), 48);
        MainButton(bottom, "CupButton", L("ZIMO CUP", "ジモカップ"), L("Fight the CPU", "CPUと対戦"), "menu_cup", Orange, title.OnClickZimoCup,
            new Vector2(0, 532), new Vector2(500, 172), 58);

        // The tutorial arrow bobs over the cup button.
        var arrow = Ui.CreateImage(bottom, "TutoArrow", "arrow_down", Gold);
        // The cup button ends at 532 + 172 = 704, so the arrow starts 8 above it. As a child of
        // the button column, it also falls under that column's CanvasGroup.
        arrow.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 712), new Vector2(88, 88));
        // The arrow moves close to the cup button and must not take clicks meant for it.
        arrow.raycastTarget = false;
        var bob = arrow.gameObject.AddComponent<TweenPingPongUpDown>();
        bob.distY = 24;
        bob.during = 0.45f;
        title.objTutoArrow = arrow.gameObject;

    }

    /// <summary>
    /// Builds the name row. The edit component is made after the field it refers to and before the
    /// button that calls it, so this order has to stay.
    /// </summary>
    private static void PlayerName(RectTransform left)
    {
        var panel = Panel(left, "PlayerName", new Vector2(0, 1), Vector2.Zero, new Vector2(640, 96));
        var field = Ui.CreateInputField(panel, "PlayerNameField", L("Player name", "プレイヤー名"), 38);
        field.GetRectTransform()!.Place(new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(500, 70));
        // A faint white fill lets the panel show through, so the text is set to the Ink colour to
        // stay readable.
        field.GetComponent<Image>()!.color = new Color(1, 1, 1, 0.1f);
        field.textComponent!.color = Ink;
        field.textComponent.fontStyle = FontStyle.Bold;
        var edit = PlayerNameEdit(panel, field);
        IconButton(panel, "EditNameButton", "menu_edit", Blue, edit.OnClickEdit, new Vector2(1, 0.5f), new Vector2(-60, 0), 70);
    }

    /// <summary>
    /// The method has the same name as the component type. In the return type and in AddComponent
    /// the name means the type; in a call it means this method.
    /// </summary>
    private static PlayerNameEdit PlayerNameEdit(Image panel, InputField field)
    {
        var edit = panel.gameObject.AddComponent<PlayerNameEdit>();
        edit.inputPlayerName = field;
        return edit;
    }

    /// <summary>
    /// Nests the button in a pulse rect inside the root, while the time box sits directly on the
    /// root. Moving or scaling the pulse rect therefore leaves the time text still.
    /// </summary>
    private static GiftButton Gift(RectTransform right, TitleController title)
    {
        var root = Ui.CreateRect("GiftArea", right).Place(new Vector2(1, 1), new Vector2(-4, -112), new Vector2(190, 190));
        root.pivot = new Vector2(1, 1);
        var pulse = Ui.CreateRect("GiftPulse", root).Stretch();
        // No handler is given yet because the GiftButton component that owns it is only added
        // further down; the listener is attached once it exists.
        var button = Ui.CreateButton(pulse, "GiftButton", "", null, Color.FromBytes(60, 40, 90));
        button.GetRectTransform()!.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(150, 150));
        var icon = Ui.CreateImage(button, "GiftIcon", "menu_giftbox");
        icon.rectTransform.Stretch(16);
        icon.raycastTarget = false;
        var timeBox = Ui.CreateImage(root, "GiftTime", "pill", new Color(0, 0, 0, 0.7f));
        timeBox.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(170, 48));
        timeBox.raycastTarget = false;
        var time = Label(timeBox, "GiftTimeText", "", 30, Ink, TextAnchor.MiddleCenter, true);
        time.rectTransform.Stretch();
        var gift = root.gameObject.AddComponent<GiftButton>();
        gift.textTime = time;
        gift.objTime = timeBox.gameObject;
        gift.rectPulse = pulse;
        button.onClick.AddListener(gift.OnClick);
        return gift;
    }

    /// <summary>A main-menu button: icon, bold caption and an optional line under it.</summary>
    private static Button MainButton(RectTransform parent, string name, string caption, string sub, string icon, Color color, Action onClick,
        Vector2 position, Vector2 size, int fontSize)
    {
        var b = Button(parent, name, caption, color, onClick, new Vector2(0.5f, 0f), position, size, fontSize);
        // Puts the pivot on the lower edge, so the Y passed by the caller is where the button
        // begins.
        b.GetRectTransform()!.pivot = new Vector2(0.5f, 0f);
        // Looked up before the sub line is created, so the search cannot return that label instead
        // of the caption.
        var text = b.GetComponentInChildren<Text>()!;
        var iconSize = size.Y * 0.56f;
        // The caption starts to the right of the icon: a height of 100 gives an icon of 56 and a
        // left inset of 74. With a sub line its lower edge rises to 30 percent of the height, 40.8
        // for a button of 136; otherwise it stays at 6.
        text.rectTransform.offsetMin = new Vector2(iconSize + 18, sub == "" ? 6 : size.Y * 0.3f);
        text.rectTransform.offsetMax = new Vector2(-16, -6);
        var img = Ui.CreateImage(b, "Icon", icon, Color.white);
        img.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(iconSize, iconSize));
        img.raycastTarget = false;
        img.preserveAspect = true;
        if (sub != "")
        {
            // The sub line uses half the caption's size, cut to a whole number: 48 gives 24 and 58
            // gives 29.
            var line = Label(b, "Sub", sub, (int)(fontSize * 0.5f), new Color(1, 1, 1, 0.85f), TextAnchor.MiddleCenter);
            line.rectTransform.Stretch();
            line.rectTransform.offsetMin = new Vector2(iconSize + 18, 10);
            // Cuts away the top 62 percent so the line stays in the lower part. For a height of
            // 136 that removes 84.32, leaving about 42 above the bottom inset of 10.
            line.rectTransform.offsetMax = new Vector2(-16, -size.Y * 0.62f);
        }
        return b;
    }
}
