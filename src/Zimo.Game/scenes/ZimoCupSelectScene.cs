/*
 * Builds the cup dialog in code and hands its parts to a ZimoCupSelectController. Build creates
 * the window first, then the level list and the stage map page, which share one body area, and
 * last the ad panel, which hangs on the window itself. Each helper stores what it makes in the
 * controller's fields and connects buttons to the controller's methods, so the controller must
 * exist before they run. The colour and path tables are indexed by level and need an entry for
 * each one. Maps, victory panels and the ad panel start out inactive.
 */
using System.Numerics;
using Zimo.Core;
using Zimo.Menus;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Services.Ads;
using Zimo.Platform.UI;
using static Zimo.Menus.DialogStyle;

namespace Zimo.Scenes;

/// <summary>The "ZimoCupSelect" dialog scene's builder (<see cref="ZimoCupSelectController"/> is its controller).</summary>
public static class ZimoCupSelectScene
{
    public const string Name = SceneNames.ZimoCupSelect;

    /// <summary>
    /// Also used to work out how far the ad area reaches below the window, so it must stay the size
    /// the dialog is really created with.
    /// </summary>
    private static readonly Vector2 WindowSize = new(1680, 980);
    /// <summary>
    /// Fits the body area: 1680 less 40 on each side is 1600 wide. The body is 980 - 36 - 140 = 804
    /// high, which leaves 164 under the map for the bottom bar of 110.
    /// </summary>
    private static readonly Vector2 MapSize = new(1600, 640);

    // Each level's colour: calm greens to hellish reds and violet.
    private static readonly Color[] LevelColors =
    [
        Color.FromBytes(72, 184, 120), Color.FromBytes(58, 160, 200), Color.FromBytes(62, 124, 226), Color.FromBytes(236, 160, 40),
        Color.FromBytes(234, 108, 44), Color.FromBytes(214, 64, 64), Color.FromBytes(150, 40, 60), Color.FromBytes(110, 60, 190),
    ];

    // Map backdrops by level.
    private static readonly Color[] MapColors =
    [
        Color.FromBytes(214, 238, 214), Color.FromBytes(208, 232, 244), Color.FromBytes(214, 222, 246), Color.FromBytes(246, 232, 202),
        Color.FromBytes(246, 218, 198), Color.FromBytes(240, 206, 206), Color.FromBytes(86, 44, 52), Color.FromBytes(52, 38, 86),
    ];

    // The path of each map: one height (fraction of the map's height) per stage point, left to right.
    private static readonly float[][] MapPaths =
    [
        [0.35f, 0.62f, 0.42f],
        [0.30f, 0.64f, 0.36f, 0.62f],
        [0.66f, 0.34f, 0.58f, 0.30f, 0.60f],
        [0.34f, 0.62f, 0.30f, 0.66f, 0.40f, 0.60f],
        [0.64f, 0.40f, 0.70f, 0.32f, 0.58f, 0.42f],
        [0.30f, 0.58f, 0.36f, 0.68f, 0.34f, 0.62f, 0.46f],
        [0.62f, 0.32f, 0.60f, 0.30f, 0.66f, 0.36f, 0.62f, 0.44f],
        [0.34f, 0.66f, 0.30f, 0.62f, 0.36f, 0.70f, 0.32f, 0.52f],
    ];

    /// <summary>The colour of a level's button and map points.</summary>
    public static Color LevelColor(int level) => LevelColors[Math.Clamp(level, 0, LevelColors.Length - 1)];

    /// <summary>Stage scenes ("World" + number) a point of a map draws its battle among.</summary>
    public static int[] WorldsOfPoint(int level, int stage) => [1 + (level + stage) % 7, 1 + (level + stage + 3) % 7];

    /// <summary>Builds the "ZimoCupSelect" dialog scene.</summary>
    public static ZimoCupSelectController Build()
    {
        // Comes first because the widgets below look up their sprites by name.
        DialogSprites.RegisterAll();
        var (canvas, bg, window) = CreateDialog("ZimoCupSelectCanvas", L("CUP BATTLE", "カップ戦"), WindowSize);
        var c = canvas.gameObject.AddComponent<ZimoCupSelectController>();
        c.canvGpBG = bg.gameObject.AddComponent<CanvasGroup>();
        c.rectWindow = window.rectTransform;
        c.graphicRaycaster = canvas.GetComponent<GraphicRaycaster>()!;
        // Found by name: the window from CreateDialog must have a child "Header" with an Image, or
        // this fails with a null reference.
        var header = window.transform.Find("Header")!.gameObject.GetComponent<Image>()!;

        var back = Ui.CreateButton(header, "Back", "", c.OnClickBack, Color.FromBytes(226, 84, 84));
        var backImg = (Image)back.targetGraphic!;
        backImg.sprite = SpriteAtlas.GetSprite("circle");
        // Simple draws the circle as one whole picture, without the sliced borders a button
        // background may use.
        backImg.type = Image.Type.Simple;
        back.GetRectTransform()!.Place(new Vector2(1, 0.5f), new Vector2(-22, 0), new Vector2(80, 80));
        var backIcon = Ui.CreateImage(back, "Icon", "menu_back", Color.white);
        backIcon.rectTransform.Stretch(14);
        backIcon.raycastTarget = false;
        c.objBtnBack = back.gameObject;

        c.areaCoinAndGem = MenuWidgets.CoinAndGem(header, new Vector2(1, 0.5f), new Vector2(-130, 0), c.OnClickCoin, c.OnClickGem);
        // The group covers what lies under the window, including both pages and the ad panel, so
        // the controller can hide them through this one entry.
        c.canvGpsHideAtUIOverlay.Add(window.gameObject.AddComponent<CanvasGroup>());

        var body = Ui.CreateRect("Body", window);
        body.Stretch();
        body.offsetMin = new Vector2(40, 36);
        // 140 from the top clears the header of 110 and leaves a gap of 30.
        body.offsetMax = new Vector2(-40, -140);

        BuildLevelList(c, body);
        BuildStageMapPage(c, body);
        BuildNativeAdPanel(c, window);
        return c;
    }

    /// <summary>The native-ad panel: a dark card with the ad's picture, title and label. It slides within an area that
    /// runs from the screen's lower edge up to the window's header along the window's width, so in its normal place it
    /// sits below the bottom bar and moved up it sits in the map's free upper right corner.</summary>
    private static void BuildNativeAdPanel(ZimoCupSelectController c, Image window)
    {
        var area = Ui.CreateRect("NativeAdArea", window);
        area.anchorMin = Vector2.Zero;
        area.anchorMax = Vector2.One;
        // With a design height of 1080 and a centred window of 980, 50 units stay free below it.
        // The negative offset extends the area by those 50, down to the screen's edge.
        area.offsetMin = new Vector2(0, -(1080 - WindowSize.Y) / 2);
        area.offsetMax = new Vector2(0, -HeaderHeight);
        var panel = Ui.CreateImage(area, "NativeAd", "panel", Color.FromBytes(34, 38, 56));
        // Anchored to the area's lower right corner, the panel is 84 high: 50 below the window and
        // 34 inside it. The body starts at 36, so 2 units remain between the ad and the bottom
        // bar.
        panel.rectTransform.Place(new Vector2(1, 0), new Vector2(-24, 0), new Vector2(NativeAdSize.X, NativeAdSize.Y));
        panel.rectTransform.localScale = new Vector3(NativeAdScale, NativeAdScale, 1f);
        var view = panel.gameObject.AddComponent<Network2NativeAdView>();
        // The whole card is one click target. The picture, title and label on it have
        // raycastTarget off, so that the panel receives the hits.
        panel.gameObject.AddComponent<AdClickTarget>().Clicked = view.Click;
        var image = Ui.CreateRect("AdImage", panel).Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(124, 70)).gameObject.AddComponent<RawImage>();
        image.raycastTarget = false;
        var title = Label(panel, "AdTitle", "", 34, Color.white, TextAnchor.MiddleLeft, true);
        // The title starts at 146, after the picture's 8 + 124, and is 270 wide. It ends at 416,
        // where the label's space of 56 + 8 begins.
        title.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(146, -4), new Vector2(NativeAdSize.X - 210, 76));
        title.raycastTarget = false;
        var pr = Ui.CreateImage(panel, "PR", "pill", Color.FromBytes(255, 206, 64));
        pr.rectTransform.Place(new Vector2(1, 1), new Vector2(-8, -8), new Vector2(56, 28));
        pr.raycastTarget = false;
        var prText = Label(pr, "TextPR", "PR", 20, Ink, TextAnchor.MiddleCenter, true);
        prText.rectTransform.Stretch();
        prText.raycastTarget = false;
        // Picture and title stay empty until the view reports a rendered ad; each later one
        // replaces them.
        view.Rendered += ad =>
        {
            image.texture = ad.Image;
            title.text = ad.Title;
        };
        c.rectNativeAd = panel.rectTransform;
        c.nativeAdView = view;
        // Starts hidden. The controller has the rectangle and the view by now and can show and
        // move the panel.
        panel.gameObject.SetActive(false);
    }

    private const float HeaderHeight = 110f;
    /// <summary>
    /// At 1 the panel keeps its 84 units of height. More than about 1.02 would push it into the
    /// bottom bar, which begins 86 above the area's lower edge.
    /// </summary>
    private const float NativeAdScale = 1f;
    private static readonly Vector2 NativeAdSize = new(480, 84);

    private static void BuildLevelList(ZimoCupSelectController c, RectTransform body)
    {
        var page = Ui.CreateRect("LevelList", body);
        page.Stretch();
        c.pageLevelList = page;
        var caption = Label(page, "LevelListCaption", L("Choose a level", "レベルを選んでください"), 36, Muted, TextAnchor.MiddleCenter, true);
        caption.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(1200, 56));
        var container = Ui.CreateRect("LevelButtons", page).Place(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(1560, 700));
        var grid = container.gameObject.AddComponent<GridLayoutGroup>();
        // Two columns take 2 * 760 + 36 = 1556 of the container's 1560, and four rows take 4 * 154
        // + 3 * 28 = 700, its full height. Eight buttons therefore fit, and a ninth would
        // overflow.
        grid.cellSize = new Vector2(760, 154);
        grid.spacing = new Vector2(36, 28);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 2;
        // Fills downwards first: with eight buttons the first four levels stand in the left column
        // and the rest in the right.
        grid.startAxis = GridLayoutGroup.Axis.Vertical;
        c.levelButtonContainer = container;
        // No button is made here. The controller receives a factory that adds a new one under the
        // parent it passes.
        c.levelButtonTemplate = parent => CreateLevelButton(parent);

        // The arrow object stands at the point of the button it points at; the drawn arrow bobs above that point, its
        // tip on the button's upper edge.
        var arrowAt = Ui.CreateRect("TutoArrow", container);
        // The arrow shares the grid's container, so without this the grid would give it a cell and
        // shift the level buttons.
        arrowAt.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        // The grid anchors its cells to the container's upper left corner. With the same anchor,
        // the arrow can use a button's position directly.
        arrowAt.anchorMin = arrowAt.anchorMax = new Vector2(0, 1);
        arrowAt.sizeDelta = Vector2.Zero;
        var arrow = Ui.CreateImage(arrowAt, "Arrow", "arrow_down", Color.FromBytes(255, 206, 64));
        // 154 / 2 + 45 - 28 = 94: half a button up to its edge, plus half of the 90 high picture,
        // less 28 to bring the tip down onto the edge.
        arrow.rectTransform.Place(new Vector2(0.5f), new Vector2(0, grid.cellSize.Y / 2 + 45 - 28), new Vector2(90, 90));
        arrow.rectTransform.pivot = new Vector2(0.5f);
        arrow.raycastTarget = false;
        // Sits on the picture and not on its parent, so the bobbing leaves the marked point where
        // it is.
        arrow.gameObject.AddComponent<TweenPingPongUpDown>();
        c.objTutoArrow = arrowAt.gameObject;
    }

    /// <summary>A level button: a card with the level's number, name, clear badge, lock and cleared count.</summary>
    public static ZimoCupLevelButton CreateLevelButton(Transform parent)
    {
        // The parent must have a RectTransform; one without it fails here.
        var card = Ui.CreateImage(parent.gameObject.GetComponent<RectTransform>()!, "LevelButton", "panel", CardColor);
        var button = card.gameObject.AddComponent<Button>();
        button.targetGraphic = card;
        var b = card.gameObject.AddComponent<ZimoCupLevelButton>();
        b.button = button;
        b.canvGp = card.gameObject.AddComponent<CanvasGroup>();
        var stripe = Ui.CreateImage(card, "Stripe", "panel", Color.white);
        stripe.rectTransform.anchorMin = new Vector2(0, 0);
        // Anchored along the card's left edge from bottom to top, so a size of (150, 0) means 150
        // wide and as high as the card, whatever height the grid gives it.
        stripe.rectTransform.anchorMax = new Vector2(0, 1);
        stripe.rectTransform.pivot = new Vector2(0, 0.5f);
        stripe.rectTransform.sizeDelta = new Vector2(150, 0);
        stripe.raycastTarget = false;
        var number = Label(stripe, "Number", "", 64, Color.white, TextAnchor.MiddleCenter, true);
        number.rectTransform.Stretch();
        b.textCaption = Label(card, "Caption", "", 48, Ink, TextAnchor.MiddleLeft, true);
        b.textCaption.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(184, 14), new Vector2(440, 70));
        b.textNumOfClear = Label(card, "NumOfClear", "", 26, Muted);
        b.textNumOfClear.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(186, -38), new Vector2(440, 40));
        // Badge and lock lie on almost the same spot at the right edge and would cover each other
        // if both were shown.
        b.imgBadge = Icon(card, "Badge", "star_gold", new Vector2(1, 0.5f), new Vector2(-30, 0), 96);
        b.imgLock = Icon(card, "Lock", "lock", new Vector2(1, 0.5f), new Vector2(-34, 0), 88);
        b.imgStripe = stripe;
        b.textNumber = number;
        return b;
    }

    private static void BuildStageMapPage(ZimoCupSelectController c, RectTransform body)
    {
        var page = Ui.CreateRect("StageMap", body);
        page.Stretch();
        c.pageStageMap = page;
        c.stageMaps = new ZimoCupStageMap[ZimoCupSelectController.NumOfLevels];
        // All maps are built up front, stacked in the same place and inactive, so changing level
        // means switching objects and not building them.
        for (var level = 0; level < ZimoCupSelectController.NumOfLevels; level++) c.stageMaps[level] = CreateStageMap(page, level);

        // The bottom bar: round choice on the left, the prize in the middle, the start and continue buttons on the right.
        var rounds = Ui.CreateRect("RoundChoice", page).Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(620, 110));
        c.canvGpRounds = rounds.gameObject.AddComponent<CanvasGroup>();
        var roundsLabel = Label(rounds, "RoundsLabel", L("Rounds to win", "勝利ラウンド数"), 30, Muted, TextAnchor.MiddleLeft, true);
        roundsLabel.rectTransform.Place(new Vector2(0, 1), new Vector2(8, 0), new Vector2(600, 40));
        c.segRounds = SegmentController.Create(rounds, "SegRounds", [L("1 Round", "1本先取"), L("2 Rounds", "2本先取")], new Vector2(600, 72), 32);
        c.segRounds.GetRectTransform()!.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(600, 72));
        c.segRounds.isNoEventIfSelected = true;

        // Start, continue and triple prize fill the same 440 wide corner, and tutorial and video
        // both begin 470 from the right, past that corner and a gap of 30. None is hidden here:
        // the controller gets each object and has to keep only one per place active.
        var start = Button(page, "BattleStart", L("BATTLE!", "バトル開始！"), c.OnClickBattleStart, Accent, 48);
        start.GetRectTransform()!.Place(new Vector2(1, 0), Vector2.Zero, new Vector2(440, 110));
        c.btnBattleStart = start;
        c.canvGpBattleStart = start.gameObject.AddComponent<CanvasGroup>();

        var tutorial = Button(page, "StartTutorial", L("Tutorial", "チュートリアル"), c.OnClickStartTutorial, Positive, 40);
        tutorial.GetRectTransform()!.Place(new Vector2(1, 0), new Vector2(-470, 0), new Vector2(360, 110));
        c.tfForTutorial = tutorial.gameObject;

        var cont = Button(page, "Continue", L("Continue", "コンティニュー"), c.OnClickContinue, Primary, 40);
        cont.GetRectTransform()!.Place(new Vector2(1, 0), Vector2.Zero, new Vector2(440, 110));
        // Pulls in the caption's right side to make room for the price pill. The caption is
        // fetched before PriceText is added, while it is still the button's own text.
        cont.GetComponentInChildren<Text>()!.rectTransform.offsetMax = new Vector2(-110, -8);
        var price = Ui.CreateImage(cont, "Price", "pill", new Color(0, 0, 0, 0.25f));
        price.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(110, 64));
        price.raycastTarget = false;
        Icon(price, "GemIcon", "gem", new Vector2(0, 0.5f), new Vector2(4, 0), 56);
        Label(price, "PriceText", "1", 36, Color.white, TextAnchor.MiddleRight, true).rectTransform.Stretch(12);
        c.objBtnContinue = cont.gameObject;

        var video = Button(page, "ContinueVideo", L("Continue", "コンティニュー"), c.OnClickContinueVideoReward, Positive, 36);
        video.GetRectTransform()!.Place(new Vector2(1, 0), new Vector2(-470, 0), new Vector2(400, 110));
        // Moves the caption to start at 90, just past the icon, which ends at 22 + 64 = 86.
        video.GetComponentInChildren<Text>()!.rectTransform.offsetMin = new Vector2(90, 8);
        Icon(video, "VideoIcon", "video", new Vector2(0, 0.5f), new Vector2(22, 0), 64);
        c.objBtnContinueVideo = video.gameObject;

        var earned = Ui.CreateImage(page, "EarnedCoinArea", "pill", new Color(0.1f, 0.12f, 0.2f, 0.9f));
        earned.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(-120, 8), new Vector2(440, 96));
        earned.raycastTarget = false;
        c.imgEarnedCoinIcon = Icon(earned, "CoinIcon", "coin", new Vector2(0, 0.5f), new Vector2(8, 0), 84);
        c.textEarnedCoin = Label(earned, "EarnedCoin", "0", 52, MenuWidgets.Gold, TextAnchor.MiddleCenter, true);
        c.textEarnedCoin.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(320, 80));
        c.objEarnedCoinArea = earned.gameObject;

        c.textRewardedCoin = Label(page, "RewardedCoin", "", 48, Accent, TextAnchor.MiddleLeft, true);
        c.textRewardedCoin.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(120, 8), new Vector2(300, 96));
        // Set after Place so that X 120 marks the left edge: the text begins beside the earned
        // coins and grows to the right.
        c.textRewardedCoin.rectTransform.pivot = new Vector2(0, 0);

        var triple = Button(page, "TriplePrize", L("3X Prize", "報酬3倍"), c.OnClick3XPrizeVideoReward, Positive, 40);
        triple.GetRectTransform()!.Place(new Vector2(1, 0), Vector2.Zero, new Vector2(440, 110));
        triple.GetComponentInChildren<Text>()!.rectTransform.offsetMin = new Vector2(90, 8);
        Icon(triple, "VideoIcon", "video", new Vector2(0, 0.5f), new Vector2(22, 0), 64);
        c.objBtn3XPrize = triple.gameObject;
    }

    /// <summary>The map of one level: a tinted field with a dotted path through its stage points and a victory cup.</summary>
    private static ZimoCupStageMap CreateStageMap(RectTransform page, int level)
    {
        var field = Ui.CreateImage(page, "StageMap" + level, "panel", MapColors[level]);
        field.rectTransform.Place(new Vector2(0.5f, 1), Vector2.Zero, MapSize);
        field.raycastTarget = false;
        var map = field.gameObject.AddComponent<ZimoCupStageMap>();
        map.lvStage = level;
        // The last two backdrops are dark, so the name and dots turn light there. Keep this limit
        // in line with MapColors.
        var dark = level >= 6;
        var nameText = Label(field, "LevelName", "", 44, dark ? Color.white : Ink, TextAnchor.MiddleLeft, true);
        nameText.rectTransform.Place(new Vector2(0, 1), new Vector2(36, -20), new Vector2(900, 64));
        map.textLevelName = nameText;

        // The heights in the table run from 0.30 to 0.70. At 0.70 a selected point ends at 448 +
        // 85 + 16 = 549, under the name that begins at 556; at 0.30 the number tag still ends 47
        // above the map's lower edge.
        var path = MapPaths[level];
        var spots = new Vector2[path.Length];
        var left = 130f;
        // Spreads the points evenly between margins of 130: three points give a step of 670 and X
        // 130, 800 and 1470. A path needs at least two points, since one would divide by zero.
        var step = (MapSize.X - 2 * left) / (path.Length - 1);
        for (var i = 0; i < path.Length; i++) spots[i] = new Vector2(left + i * step, path[i] * MapSize.Y);
        var dotColor = dark ? new Color(1f, 1f, 1f, 0.35f) : new Color(0.2f, 0.24f, 0.36f, 0.35f);
        for (var i = 0; i + 1 < spots.Length; i++)
        {
            var from = spots[i];
            var to = spots[i + 1];
            // About one dot for each 34 units, rounded down. The first leg of level 0 is about 692
            // long and gives 20.
            var dots = (int)(Vector2.Distance(from, to) / 34f);
            // Skips the ends so that dots stay clear of the 170 wide points. With 20 steps it
            // draws 3 to 17, the nearest dot about 104 from either centre. Fewer than 6 steps draw
            // nothing, which also keeps a zero out of the division below.
            for (var d = 3; d < dots - 2; d++)
            {
                // The cast keeps the fraction; integer division would put each dot at the start of
                // the leg.
                var p = Vector2.Lerp(from, to, d / (float)dots);
                var dot = Ui.CreateImage(field, "Dot", "circle", dotColor);
                dot.rectTransform.Place(Vector2.Zero, p, new Vector2(14));
                dot.rectTransform.pivot = new Vector2(0.5f);
                dot.raycastTarget = false;
            }
        }
        map.stagePoints = new ZimoCupStagePoint[path.Length];
        // Made after the dots, so the points are drawn over the path. WorldsOfPoint gives two
        // different stages from 1 to 7, never the training stage 0, because their offsets differ
        // by 3 within 7: level 2, point 4 gives 7 and 3.
        for (var i = 0; i < path.Length; i++) map.stagePoints[i] = CreateStagePoint(field, spots[i], LevelColors[level], WorldsOfPoint(level, i));

        // Created last so that it covers the path and points when it is shown.
        var victory = Ui.CreateImage(field, "Victory", "panel", new Color(0.1f, 0.1f, 0.16f, 0.96f));
        victory.rectTransform.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(760, 360));
        victory.rectTransform.pivot = new Vector2(0.5f);
        victory.raycastTarget = false;
        Icon(victory, "Cup", "menu_cup", new Vector2(0.5f, 1), new Vector2(0, -30), 190, MenuWidgets.Gold);
        var text = Label(victory, "VictoryText", L("VICTORY!", "優勝！"), 92, MenuWidgets.Gold, TextAnchor.MiddleCenter, true);
        text.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(740, 120));
        map.imgVictory = victory;
        victory.gameObject.SetActive(false);
        // Hidden until its level is opened; the victory panel inside has its own switch and stays
        // hidden even then.
        field.gameObject.SetActive(false);
        return map;
    }

    private static ZimoCupStagePoint CreateStagePoint(Image field, Vector2 at, Color levelColor, int[] worlds)
    {
        var root = Ui.CreateRect("StagePoint", field).Place(Vector2.Zero, at, new Vector2(170));
        // Places the square's centre on the path spot. Place was given the map's lower left corner
        // as anchor, so the spot is measured from there.
        root.pivot = new Vector2(0.5f);
        var p = root.gameObject.AddComponent<ZimoCupStagePoint>();
        p.worldIndexs = worlds;
        var selection = Ui.CreateImage(root, "Selection", "panel_outline", MenuWidgets.Gold);
        // The negative inset makes the frame 16 larger than the point on each side. As the first
        // child it is drawn behind the background, so mainly its rim shows.
        selection.rectTransform.Stretch(-16);
        selection.raycastTarget = false;
        p.imgSelection = selection;
        var bgImage = Ui.CreateImage(root, "BG", "menu_slot", Color.white);
        bgImage.rectTransform.Stretch();
        bgImage.raycastTarget = false;
        p.imgBG = bgImage;
        // Both looks are fetched now and kept on the point, so selecting it only needs to swap the
        // sprite of imgBG.
        p.spriteBGNormal = SpriteAtlas.GetSprite("menu_slot");
        p.spriteBGSelected = SpriteAtlas.GetSprite("menu_slot_selected");
        // Has no sprite yet. Keeping the aspect lets a picture of any shape fit the square without
        // being stretched.
        var thumb = Ui.CreateImage(root, "Thumb", null, Color.white);
        thumb.rectTransform.Stretch(16);
        thumb.preserveAspect = true;
        thumb.raycastTarget = false;
        p.imgThumb = thumb;
        var defeated = Icon(root, "Defeated", "cross", new Vector2(0.5f), Vector2.Zero, 150, Color.FromBytes(226, 60, 60));
        defeated.rectTransform.pivot = new Vector2(0.5f);
        p.imgDefeated = defeated;
        var tag = Ui.CreateImage(root, "NumberTag", "pill", levelColor);
        // Centred 34 below the point's lower edge and 52 high, the tag hangs from 8 to 60 beneath
        // it and leaves the thumbnail free.
        tag.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, -34), new Vector2(130, 52));
        tag.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        tag.raycastTarget = false;
        var num = Label(tag, "Number", "", 32, Color.white, TextAnchor.MiddleCenter, true);
        num.rectTransform.Stretch();
        p.textNum = num;
        return p;
    }
}
