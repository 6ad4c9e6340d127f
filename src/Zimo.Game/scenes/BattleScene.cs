using System.Numerics;
using Zimo.Battle;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;
using Zimo.Platform.UI;

namespace Zimo.Scenes;

/// <summary>The "Battle" screen: the battle camera, the two spawn points, the controls and the CPU, and the battle
/// canvas: both HUD sides (HP and SP bars with frames and trailing drains, SP marks, empty-SP flashes, victory-mark
/// rows, type names, player names, thumbnails, level texts, player marks), the round timer and round text, the
/// FIGHT / KO / TIME UP / YOU WIN / YOU LOSE banners, and the panels and buttons of the later battle steps (hidden by
/// the controller at start).</summary>
public static class BattleScene
{
    public const string SceneName = SceneNames.Battle;

    public static readonly Color HpColor = new(1f, 0.82f, 0.18f), HpLowColor = new(0.95f, 0.35f, 0.2f);
    public static readonly Color DrainColor = new(0.86f, 0.12f, 0.1f);
    public static readonly Color SpColor = new(0.25f, 0.75f, 1f);
    public static readonly Color FrameColor = new(0.05f, 0.06f, 0.1f, 0.92f);
    /// <summary>The dark edge of the outlined labels and marks.</summary>
    private static readonly Color OutlineColor = new(0.06f, 0.04f, 0.03f, 0.95f);
    public static readonly Color TroughColor = new(0.16f, 0.17f, 0.22f, 0.95f);

    /// <summary>Run once at the start of the next build that finds the data manager, then cleared: a development
    /// start's set-up that needs the game's data.</summary>
    internal static Action<DataManager>? BeforeNextBuild;

    public static void Build()
    {
        if (BeforeNextBuild is { } prepare && DataManager.Instance is { } data)
        {
            BeforeNextBuild = null;
            prepare(data);
        }
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        ArenaLayout.PlaceBattleCamera(camera);
        camera.backgroundColor = new Color(0.09f, 0.11f, 0.2f);
        var fit = cam.AddComponent<CameraAspectFixed>();
        fit.x_aspect = 16f;
        fit.y_aspect = 9f;

        var spawnPlayer = new GameObject("SpawnPlayer");
        spawnPlayer.transform.position = ArenaLayout.StartPosition(true);
        var spawnOpponent = new GameObject("SpawnOpponent");
        spawnOpponent.transform.position = ArenaLayout.StartPosition(false);
        AddAvoidZone(spawnPlayer.transform);
        AddAvoidZone(spawnOpponent.transform);

        var cpuGo = new GameObject("CPUAI");
        var cpu = cpuGo.AddComponent<CPUAI>();
        var tuning = cpuGo.AddComponent<AIParamEditor>();
        tuning.cpuai = cpu;
        cpu.aIParamEditor = tuning;

        // A room-service link already installed (a test's stand-in) stands; otherwise the scene brings its own.
        if (BattleLinks.RoomService is null) new GameObject("NetCommunicationManager").AddComponent<Online.NetCommunicationManager>();

        var canvas = Ui.CreateCanvas("BattleCanvas");
        canvas.gameObject.AddComponent<CanvasScreenAutoFix>();
        var input = BattleControls.Create(canvas);
        var bc = canvas.gameObject.AddComponent<BattleController>();
        bc.tfSpawnPlayer = spawnPlayer.transform;
        bc.tfSpawnOpponent = spawnOpponent.transform;
        bc.inputManager = input;
        bc.cpuAI = cpu;
        bc.objEmptyMarkTemplate = () => MarkObject("EmptyMark", false);
        bc.objVMarkTemplate = () => MarkObject("VMark", true);

        var hud = Ui.CreateRect("HUD", canvas).Stretch();
        bc.canvGpOverlay = new[] { hud.gameObject.AddComponent<CanvasGroup>(), input.gameObject.AddComponent<CanvasGroup>() };
        BuildSide(hud, bc, true);
        BuildSide(hud, bc, false);
        BuildCentre(hud, bc);
        BuildBanners(canvas, bc);
        BuildPanels(canvas, bc);
    }

    /// <summary>The zone behind a fighter's spot (mirrored with it): a ball that reaches it has passed the fighter,
    /// who gains SP for the dodge.</summary>
    public static void AddAvoidZone(Transform spawn)
    {
        var zone = new GameObject("AvoidZone") { tag = "AvoidTrigger" };
        zone.transform.SetParent(spawn, false);
        zone.transform.localPosition = new Vector3(-1.6f, ArenaLayout.BandHeight * 0.5f, 0);
        var box = zone.AddComponent<Zimo.Platform.Physics.BoxCollider>();
        box.size = new Vector3(0.4f, ArenaLayout.BandHeight + 1f, ArenaLayout.BandHalfDepth * 4f);
    }

    // ---- HUD sides ----

    private static void BuildSide(RectTransform hud, BattleController bc, bool left)
    {
        var sign = left ? 1f : -1f;
        var a = new Vector2(left ? 0f : 1f, 1f);
        var side = Ui.CreateRect(left ? "SideL" : "SideR", hud).Place(a, Vector2.Zero, new Vector2(900, 260));

        var thumbFrame = Ui.CreateImage(side, "ThumbFrame", "rounded", FrameColor);
        thumbFrame.rectTransform.Place(a, new Vector2(sign * 24, -24), new Vector2(132, 132));
        var thumb = Ui.CreateImage(thumbFrame, "Thumb", "white", Color.white);
        thumb.rectTransform.Stretch(8);
        thumb.preserveAspect = true;

        var hp = Bar(side, "HP", a, new Vector2(sign * 168, -58), new Vector2(690, 50), HpColor, left, true);
        var sp = Bar(side, "SP", a, new Vector2(sign * 168, -118), new Vector2(470, 26), SpColor, left, false);

        var typeName = Outlined(side, "TypeName", "", 40, Color.white, 3, left ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight);
        typeName.rectTransform.Place(a, new Vector2(sign * 172, -8), new Vector2(560, 48));
        typeName.fontStyle = FontStyle.Bold;

        var level = Outlined(side, "Level", "", 32, new Color(1f, 0.93f, 0.55f), 3, left ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft);
        level.rectTransform.Place(a, new Vector2(sign * 730, -8), new Vector2(130, 48));
        level.fontStyle = FontStyle.Bold;

        var playerName = Outlined(side, "PlayerName", "", 30, Color.white, 3, left ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight);
        playerName.rectTransform.Place(a, new Vector2(sign * 172, -152), new Vector2(700, 40));
        playerName.supportRichText = false;

        var markRow = Ui.CreateRect("VMarks", side).Place(a, new Vector2(sign * 716, -110), new Vector2(150, 44));
        var layout = markRow.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 10;
        layout.childAlignment = left ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
        layout.childControlWidth = layout.childControlHeight = false;
        layout.childForceExpandWidth = layout.childForceExpandHeight = false;

        var spMark = SpMark(side, a, new Vector2(sign * 660, -110));

        var empty = Outlined(side, "EmptySP", "SP EMPTY", 30, new Color(1f, 0.35f, 0.35f), 3, left ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight);
        empty.rectTransform.Place(a, new Vector2(sign * 172, -146), new Vector2(300, 40));
        empty.fontStyle = FontStyle.Bold;

        // The marker with a dark rim like the HUD's labels, so it reads over the brightest stage (the snowfield).
        var markColor = new Color(1f, 0.9f, 0.2f);
        var arrow = Ui.CreateImage(hud, left ? "PlayerMarkL" : "PlayerMarkR", "arrow_down", OutlineColor);
        arrow.rectTransform.Place(new Vector2(left ? 0.25f : 0.75f, 1f), new Vector2(0, -250), new Vector2(70, 70));
        arrow.raycastTarget = false;
        var face = Ui.CreateImage(arrow, "Face", "arrow_down", markColor);
        face.rectTransform.Stretch(7);
        face.raycastTarget = false;
        var you = Outlined(arrow, "You", AppManager.IsJP ? "あなた" : "YOU", 34, markColor, 5);
        you.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, 44), new Vector2(160, 44));
        you.fontStyle = FontStyle.Bold;
        var mark = arrow.gameObject.AddComponent<PlayerMark>();
        arrow.transform.localScale = new Vector3(1, 1, 1);
        mark.moveLengthX = 18;
        mark.duaring = 0.35f;

        if (left)
        {
            bc.imgLHPBar = hp;
            bc.imgLSPBar = sp;
            bc.spMarkL = spMark;
            bc.markEmptySPL = empty.gameObject;
            bc.tfLVMarks = markRow.transform;
            bc.textLTypeName = typeName;
            bc.textLPlayerName = playerName;
            bc.imgThumbL = thumb;
            bc.textLvL = level;
            bc.playerMarkL = mark;
        }
        else
        {
            bc.imgRHPBar = hp;
            bc.imgRSPBar = sp;
            bc.spMarkR = spMark;
            bc.markEmptySPR = empty.gameObject;
            bc.tfRVMarks = markRow.transform;
            bc.textRTypeName = typeName;
            bc.textRPlayerName = playerName;
            bc.imgThumbR = thumb;
            bc.textLvR = level;
            bc.playerMarkR = mark;
        }
    }

    /// <summary>A bar: a dark frame, a trough, the trailing drain and the fill, filled from the outer end.</summary>
    private static Image Bar(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, bool left, bool withDrain)
    {
        var frame = Ui.CreateImage(parent, name + "Frame", "rounded", FrameColor);
        frame.rectTransform.Place(anchor, position, size + new Vector2(12, 12));
        var trough = Ui.CreateImage(frame, name + "Trough", "white", TroughColor);
        trough.rectTransform.Stretch(6);
        Image? drain = null;
        if (withDrain)
        {
            drain = Filled(trough, name + "Drain", DrainColor, left);
        }
        var fill = Filled(trough, name + "Bar", color, left);
        var shine = Ui.CreateImage(fill, name + "Shine", "white", new Color(1f, 1f, 1f, 0.22f));
        shine.rectTransform.anchorMin = new Vector2(0, 0.55f);
        shine.rectTransform.anchorMax = new Vector2(1, 0.9f);
        shine.rectTransform.sizeDelta = Vector2.Zero;
        shine.rectTransform.anchoredPosition = Vector2.Zero;
        shine.type = Image.Type.Filled;
        shine.fillMethod = Image.FillMethod.Horizontal;
        shine.fillOrigin = left ? 0 : 1;
        shine.gameObject.AddComponent<FillFollower>().source = fill;
        if (drain is not null)
        {
            var d = frame.gameObject.AddComponent<HudBarDrain>();
            d.bar = fill;
            d.drain = drain;
        }
        return fill;
    }

    private static Image Filled(Component parent, string name, Color color, bool left)
    {
        var img = Ui.CreateImage(parent, name, "white", color);
        img.rectTransform.Stretch();
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Horizontal;
        img.fillOrigin = left ? 0 : 1;
        img.fillAmount = 1f;
        img.raycastTarget = false;
        return img;
    }

    private static SPMark SpMark(RectTransform parent, Vector2 anchor, Vector2 position)
    {
        var baseImg = Ui.CreateImage(parent, "SPMark", "circle", new Color(0.2f, 0.3f, 0.55f));
        baseImg.rectTransform.Place(anchor, position, new Vector2(44, 44));
        var light = Ui.CreateImage(baseImg, "Light", "circle", new Color(0.6f, 0.95f, 1f));
        light.rectTransform.Stretch(5);
        var group = light.gameObject.AddComponent<CanvasGroup>();
        var text = Ui.CreateText(baseImg, "Label", "SP", 20, Color.white);
        text.rectTransform.Stretch();
        text.fontStyle = FontStyle.Bold;
        var mark = baseImg.gameObject.AddComponent<SPMark>();
        mark.imgBase = baseImg;
        mark.canvGPLight = group;
        mark.colorBaseChange = new Color(1f, 0.3f, 0.85f);
        mark.duringTimeSp = 0.22f;
        return mark;
    }

    /// <summary>A victory mark (a gold star) or an empty mark (a dark ring).</summary>
    internal static GameObject MarkObject(string name, bool won)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(40, 40);
        var img = go.AddComponent<Image>();
        img.sprite = SpriteAtlas.GetSprite(won ? "star_gold" : "ring");
        img.color = won ? Color.white : new Color(0.85f, 0.88f, 0.95f, 0.8f);
        img.raycastTarget = false;
        if (won) go.AddComponent<CanvasGroup>();
        return go;
    }

    // ---- centre: timer ----

    private static void BuildCentre(RectTransform hud, BattleController bc)
    {
        var panel = Ui.CreateImage(hud, "TimerPanel", "rounded", FrameColor);
        panel.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(170, 130));
        var timer = Ui.CreateText(panel, "Timer", "99", 92, Color.white);
        timer.rectTransform.Stretch();
        timer.fontStyle = FontStyle.Bold;
        bc.textTimer = timer;
    }

    // ---- banners ----

    private static void BuildBanners(Canvas canvas, BattleController bc)
    {
        var layer = Ui.CreateRect("Banners", canvas).Stretch();
        bc.textRound = Banner(layer, "Round", "ROUND 1", 150, new Color(1f, 0.95f, 0.8f), new Vector2(0, 120)).text;
        bc.objFight = Banner(layer, "Fight", "FIGHT!", 210, new Color(1f, 0.55f, 0.15f), new Vector2(0, -40)).group.gameObject;
        bc.objKO = Banner(layer, "KO", "K.O.", 260, new Color(1f, 0.2f, 0.15f), new Vector2(0, 40)).group.gameObject;
        bc.objTimeUp = Banner(layer, "TimeUp", "TIME UP", 200, new Color(1f, 0.85f, 0.2f), new Vector2(0, 40)).group.gameObject;
        bc.objYouWin = Banner(layer, "YouWin", "YOU WIN", 200, new Color(1f, 0.85f, 0.25f), new Vector2(0, 60)).group.gameObject;
        bc.objYouLose = Banner(layer, "YouLose", "YOU LOSE", 200, new Color(0.6f, 0.75f, 1f), new Vector2(0, 60)).group.gameObject;
    }

    /// <summary>A bold banner: a text with a dark outline, in a canvas group for fading.</summary>
    internal static (Text text, CanvasGroup group) Banner(Component parent, string name, string caption, int size, Color color, Vector2 position)
    {
        var main = Outlined(parent, name, caption, size, color, 6);
        main.rectTransform.Place(new Vector2(0.5f), position, new Vector2(1600, size * 1.3f));
        main.fontStyle = FontStyle.Bold;
        main.supportRichText = false;
        return (main, main.gameObject.AddComponent<CanvasGroup>());
    }

    /// <summary>A text drawn with a dark outline: the returned text holds the words (itself clear) and its children
    /// draw them, outline copies first, so showing, hiding or scaling it takes the outline along.</summary>
    internal static Text Outlined(Component parent, string name, string caption, int size, Color color, float outline,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var main = Ui.CreateText(parent, name, caption, size, color, alignment);
        Outline(main, outline);
        return main;
    }

    /// <summary>Gives a text built elsewhere the dark outline of <see cref="Outlined"/>: it keeps its words and size,
    /// turns clear, and copies of it in its colour and the outline's draw them (5 or more: a rim all round; less: a drop
    /// shadow).</summary>
    internal static void Outline(Text text, float outline)
    {
        var name = text.gameObject.name;
        var offsets = outline >= 5
            ? new[] { new Vector2(-outline, -outline), new Vector2(outline, -outline), new Vector2(-outline, outline), new Vector2(outline, outline), new Vector2(0, -outline * 1.6f) }
            : new[] { new Vector2(outline, -outline) };
        foreach (var o in offsets)
            Mirror(text, name + "Outline", OutlineColor, o);
        Mirror(text, name + "Face", text.color, Vector2.Zero);
        text.color = new Color(0, 0, 0, 0);
    }

    private static void Mirror(Text source, string name, Color color, Vector2 offset)
    {
        var copy = Ui.CreateText(source, name, source.text, source.fontSize, color, source.alignment);
        copy.rectTransform.Stretch();
        copy.rectTransform.anchoredPosition = offset;
        copy.gameObject.AddComponent<TextMirror>().source = source;
    }

    // ---- panels and buttons of the later steps ----

    private static void BuildPanels(Canvas canvas, BattleController bc)
    {
        var layer = Ui.CreateRect("Panels", canvas).Stretch();
        GameObject Panel(string name)
        {
            var img = Ui.CreateImage(layer, name, "panel", new Color(0.05f, 0.07f, 0.12f, 0.88f));
            img.rectTransform.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(1100, 640));
            return img.gameObject;
        }
        GameObject Button(string name, string caption, Vector2 anchor, Vector2 pos, Action? onClick = null)
        {
            var b = Ui.CreateButton(layer, name, caption, onClick, new Color(0.25f, 0.42f, 0.8f), 34);
            b.GetRectTransform()!.Place(anchor, pos, new Vector2(260, 84));
            return b.gameObject;
        }

        var jp = AppManager.IsJP;
        BuildResultPanel(layer, bc);
        bc.btnNext = Button("Next", jp ? "次へ" : "Next", new Vector2(0.5f, 0f), new Vector2(170, 60), bc.OnClickNextButton);
        bc.btnBack = Button("Back", jp ? "戻る" : "Back", new Vector2(0.5f, 0f), new Vector2(-170, 60), bc.OnClickBackButton);
        var pauseWindow = BuildPausePanel(layer, bc);
        bc.objContentCommandMode = Ui.CreateRect("CommandMode", pauseWindow).gameObject;
        bc.objContentGestureMode = Ui.CreateRect("GestureMode", pauseWindow).gameObject;
        bc.commandInfoAreaPause = MoveList(pauseWindow, "CommandInfoAreaPause");
        bc.commandInfoAreaPause.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(-40, -130), new Vector2(600, 360));
        var tryoutControls = Ui.CreateRect("TryoutControls", layer).Stretch();
        bc.objTryoutControls = tryoutControls.gameObject;
        bc.objTryoutTarget = BuildTryoutTarget(tryoutControls);
        tryoutControls.gameObject.SetActive(false);
        var tryoutList = Ui.CreateImage(tryoutControls, "TryoutMoveList", "panel", new Color(0.05f, 0.07f, 0.12f, 0.7f));
        tryoutList.rectTransform.Place(new Vector2(0f, 1f), new Vector2(24, -180), new Vector2(600, 370));
        bc.commandInfoAreaTryout = MoveList(tryoutList.rectTransform, "CommandInfoAreaTryout");
        bc.tutorialController = BuildTutorialOverlay(layer, bc);
        bc.objMatchingPanel = Panel("MatchingPanel");
        var mp = bc.objMatchingPanel.GetComponent<RectTransform>()!;
        GameObject MatchingText(string name, string text)
        {
            var t = Ui.CreateText(mp, name, text, 44);
            t.rectTransform.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 120));
            return t.gameObject;
        }
        bc.objTextMatching = MatchingText("TextMatching", jp ? "対戦相手を探しています..." : "Looking for an opponent...");
        bc.objTextOpponentFound = MatchingText("TextOpponentFound", jp ? "対戦相手が見つかりました！" : "Opponent found!");
        bc.objTextSyncing = MatchingText("TextSyncing", jp ? "同期しています..." : "Synchronising...");
        bc.textRoomPassword = Ui.CreateText(layer, "RoomPassword", "", 36);
        bc.textRoomPassword.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(800, 110));
        bc.textRoomPassword.supportRichText = false;
        bc.objLatencyDialog = Panel("LatencyDialog");
        bc.objErrorPanel = Panel("ErrorPanel");
        bc.textErrorMessage = Ui.CreateText(bc.objErrorPanel.GetComponent<RectTransform>()!, "ErrorMessage", "", 40);
        bc.textErrorMessage.rectTransform.Stretch(40);
        bc.btnExit = Button("Exit", jp ? "退出" : "Exit", new Vector2(0f, 1f), new Vector2(24, -190), bc.OnClickExitButton);
        var latency = bc.objLatencyDialog.GetComponent<RectTransform>()!;
        bc.textLatency = Ui.CreateText(latency, "LatencyText", "", 56);
        bc.textLatency.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(1000, 90));
        bc.textLatencyMessage = Ui.CreateText(latency, "LatencyMessage", "", 40);
        bc.textLatencyMessage.rectTransform.Place(new Vector2(0.5f), new Vector2(0, 20), new Vector2(1000, 200));
        bc.btnReady = Button("Ready", jp ? "対戦する" : "Ready", new Vector2(0.5f, 0f), new Vector2(0, 60), bc.OnClickReadyConfirmDoBattle);
        bc.btnReady.SetActive(false);
        bc.btnRematch = Button("Rematch", jp ? "再戦" : "Rematch", new Vector2(0.5f, 0f), new Vector2(0, 170), bc.OnClickReMatch);
        bc.objRematchMessage = Ui.CreateText(layer, "RematchMessage", jp ? "相手が再戦を希望しています。" : "The opponent wants a rematch.", 40).gameObject;
        bc.btnPause = Button("Pause", "II", new Vector2(1f, 0f), new Vector2(-24, 24), bc.OnClickPause);
        bc.btnPause.GetRectTransform()!.sizeDelta = new Vector2(96, 84);
        bc.btnStartNow = Button("StartNow", jp ? "スタート!" : "Start!", new Vector2(0.5f, 0f), new Vector2(0, 150), bc.OnClickBattleStartImmediately);
        var hint = Outlined(bc.btnStartNow.GetComponent<RectTransform>()!, "StartNowHint", jp ? "クリックかEnterキーですぐに開始" : "Click or press Enter to start now", 30, new Color(1f, 1f, 0.8f), 3);
        // Under the button: above it the drawing area and its mirror reach in from either side; below it the bottom
        // centre is free in both gesture layouts.
        hint.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, -10), new Vector2(600, 44));
        hint.rectTransform.pivot = new Vector2(0.5f, 1f);
        // The hint as wide as its words, on a dark plate (drawn before them) so they read over a bright floor.
        hint.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var plate = Ui.CreateImage(hint, "Plate", "rounded", new Color(0.05f, 0.07f, 0.12f, 0.6f));
        plate.rectTransform.Stretch();
        plate.rectTransform.offsetMin = new Vector2(-22, 0);
        plate.rectTransform.offsetMax = new Vector2(22, 0);
        plate.raycastTarget = false;
        plate.transform.SetAsFirstSibling();
        hint.gameObject.AddComponent<CanvasGroup>();
        hint.gameObject.AddComponent<Blinking>().during = 0.6f;
        bc.objStartNowHint = hint.gameObject;
        bc.objNativeAdView = Ui.CreateRect("NativeAdView", layer).gameObject;
        // Drawn last: over the controls, the HUD, the banners and the tutorial overlay.
        bc.objPausePanel.transform.SetAsLastSibling();
    }

    /// <summary>The tutorial overlay: both page sets (in the device's language), Next and Skip, the let's-try label and
    /// the screen-information labels framing the real HUD parts and controls. Reference 1920×1080: each frame hugs the
    /// part it names with its caption beside it, clear of the other parts; the page card sits between the HUD and the
    /// controls, left of the drawing area, with the let's-try label, Skip and Next on its bottom row.</summary>
    private static TutorialController BuildTutorialOverlay(RectTransform layer, BattleController bc)
    {
        var root = Ui.CreateRect("TutorialOverlay", layer).Stretch();
        root.gameObject.AddComponent<CanvasGroup>();
        var tc = root.gameObject.AddComponent<TutorialController>();
        var jp = AppManager.IsJP;

        // Screen information: a dim layer and the labels under one parent.
        var dim = Ui.CreateImage(root, "ScreenInfoDim", "white", new Color(0f, 0f, 0f, 0.35f));
        dim.rectTransform.Stretch();
        dim.raycastTarget = false;
        var labels = Ui.CreateRect("ScreenInfoLabels", root).Stretch();
        tc.tfContentsScreenInfo = new[] { dim.gameObject, labels.gameObject };
        tc.tfContentParentScreenInfo = labels.gameObject;
        // A frame (an outline around the part) and its caption, placed from the frame's anchored corner by
        // (x, y, width, height) of the caption's box and its alignment.
        GameObject Label(string name, string caption, Vector2 anchor, Vector2 pos, Vector2 size, Vector2 captionAnchor, Vector2 captionPos,
            TextAnchor alignment = TextAnchor.MiddleCenter)
        {
            var frame = Ui.CreateImage(labels, name, "panel_outline", LabelColor);
            frame.pixelsPerUnitMultiplier = 0.6f;
            frame.rectTransform.Place(anchor, pos, size);
            frame.raycastTarget = false;
            var text = Outlined(frame, name + "Caption", caption, 36, LabelColor, 3, alignment);
            text.rectTransform.Place(captionAnchor, captionPos, new Vector2(520, 44));
            text.fontStyle = FontStyle.Bold;
            return frame.gameObject;
        }
        var top = new Vector2(0, 1);
        // The life bar's frame (168..870 × 58..120 from the top left), the SP bar's (168..650 × 118..156) and the timer's
        // panel (875..1045 × 14..144): the frames meet between the bars and stop short of the timer.
        tc.tfLifeGauge = Label("LifeGaugeLabel", jp ? "ライフ" : "LIFE", top, new Vector2(162, -52), new Vector2(710, 67),
            new Vector2(1, 1), new Vector2(-152, 50), TextAnchor.MiddleRight);
        tc.tfSPGauge = Label("SPGaugeLabel", jp ? "SPゲージ" : "SP GAUGE", top, new Vector2(162, -119), new Vector2(494, 41),
            new Vector2(0, 0), new Vector2(6, -50), TextAnchor.MiddleLeft);
        tc.tfTimer = Label("TimerLabel", jp ? "タイム" : "TIME", new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(174, 138),
            new Vector2(0.5f, 0), new Vector2(0, -50));
        // The joystick (96..416 × 97..417 from the bottom left) and the punch and kick buttons (1400..1800 × 120..440 from
        // the bottom right's reach); captions above.
        tc.tfDPad = Label("DPadLabel", jp ? "移動・ジャンプ・しゃがみ" : "MOVE / JUMP / CROUCH", Vector2.Zero, new Vector2(86, 87), new Vector2(340, 340),
            new Vector2(0, 1), new Vector2(0, 50), TextAnchor.MiddleLeft);
        tc.tfPKBtn = Label("PKButtonLabel", jp ? "パンチ・キック" : "PUNCH / KICK", new Vector2(1, 0), new Vector2(-110, 110), new Vector2(420, 340),
            new Vector2(0.5f, 1), new Vector2(0, 50));
        // The jump, guard and fast buttons (60..660 × 60..240 from the bottom left) and the drawing area (780 × 540, 40 from
        // the right, 150 from the bottom): the area's frame lies where its help border does; its caption goes under it.
        tc.tfJGFBtn = Label("JGFButtonLabel", jp ? "ジャンプ・ガード・ファスト" : "JUMP / GUARD / FAST", Vector2.Zero, new Vector2(50, 50), new Vector2(620, 200),
            new Vector2(0.5f, 1), new Vector2(0, 50));
        tc.tfGesture = Label("GestureLabel", jp ? "ここに描いてショット" : "DRAW HERE TO SHOOT", new Vector2(1, 0), new Vector2(-32, 142), new Vector2(796, 556),
            new Vector2(0.5f, 0), new Vector2(0, -50));
        tc.tfGestureAreaHelpBoarder = bc.inputManager?.tfGestureHelpBoarder;

        // Pages: a card (160..1060 × 210..550 from the top left) with the page's title and text.
        GameObject[] Pages(TutorialPage[] roles, string set)
        {
            var pages = new GameObject[roles.Length];
            for (var i = 0; i < roles.Length; i++)
            {
                var card = Ui.CreateImage(root, $"{set}Page{i}", "panel", new Color(0.04f, 0.06f, 0.14f, 0.92f));
                card.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(CardCentreX, -CardTop), new Vector2(CardWidth, 340));
                card.raycastTarget = false;
                var title = Outlined(card, "Title", jp ? roles[i].TitleJP : roles[i].Title, 54, new Color(1f, 0.85f, 0.3f), 3);
                title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(CardWidth - 40, 70));
                title.fontStyle = FontStyle.Bold;
                var body = Ui.CreateText(card, "Body", jp ? roles[i].BodyJP : roles[i].Body, 36, Color.white, TextAnchor.UpperCenter);
                body.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -92), new Vector2(CardWidth - 40, 140));
                body.supportRichText = false;
                pages[i] = card.gameObject;
            }
            return pages;
        }
        tc.tfContents = Pages(TutorialPages.Buttons, "Buttons");
        tc.tfContentsGesture = Pages(TutorialPages.Gesture, "Gesture");

        // The card's bottom row (252..332 below its top): let's-try at the left, Skip and Next at the right.
        var rowTop = -(CardTop + 252);
        var left = CardCentreX - CardWidth / 2;
        var letsTry = Outlined(root, "LetsTry", jp ? "やってみよう！" : "LET'S TRY!", 44, new Color(0.5f, 1f, 0.6f), 3, TextAnchor.MiddleLeft);
        letsTry.rectTransform.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(400, 80));
        letsTry.rectTransform.pivot = new Vector2(0f, 1f);
        letsTry.rectTransform.anchoredPosition = new Vector2(left + 30, rowTop);
        letsTry.fontStyle = FontStyle.Bold;
        tc.objLetsTry = letsTry.gameObject;

        var right = CardCentreX + CardWidth / 2;
        var next = Ui.CreateButton(root, "TutoNext", jp ? "次へ" : "Next", tc.OnClickNext, new Color(0.25f, 0.62f, 0.35f), 38);
        next.GetRectTransform()!.Place(new Vector2(0.5f, 1f), new Vector2(right - 10 - 95, rowTop), new Vector2(190, 80));
        tc.canvGpNext = next.gameObject.AddComponent<CanvasGroup>();
        var skip = Ui.CreateButton(root, "TutoSkip", jp ? "スキップ" : "Skip", tc.OnClickSkip, new Color(0.45f, 0.45f, 0.5f), 32);
        skip.GetRectTransform()!.Place(new Vector2(0.5f, 1f), new Vector2(right - 10 - 190 - 20 - 95, rowTop), new Vector2(190, 80));
        tc.objSkipButton = skip.gameObject;
        return tc;
    }

    private static readonly Color LabelColor = new(1f, 0.88f, 0.25f);
    // The tutorial card, in reference pixels: its centre's offset from the screen's, its top below the screen's, its width.
    private const float CardCentreX = -350, CardTop = 210, CardWidth = 900;

    /// <summary>The try-out's target on the opponent's side: a glowing block that moves up and down, tagged "Shooter",
    /// with its hint on the screen.</summary>
    private static GameObject BuildTryoutTarget(RectTransform controls)
    {
        var root = new GameObject("TryoutTarget");
        root.transform.position = ArenaLayout.StartPosition(false) + new Vector3(0, 1.2f, 0);
        var target = SceneShapes.Shape(root.transform, "Shooter", ShapeKind.Box, new Vector3(0, -0.3f, 0), new Vector3(0.8f, 0.8f, 0.8f), new Color(0.55f, 0.6f, 0.7f));
        target.tag = "Shooter";
        target.AddComponent<Zimo.Platform.Physics.BoxCollider>().size = Vector3.One;
        var shooter = target.AddComponent<TestShooter>();
        shooter.rendererShooter = target.GetComponent<ShapeRenderer>();
        if (shooter.rendererShooter is { } r)
        {
            r.emission = new Color(0.2f, 0.2f, 0.25f);
            r.outline = 0.04f;
        }
        shooter.ballNormal = Assets.BallTemplates.Get(1, 0, Assets.BallKind.Normal).Create;
        shooter.ballBig = Assets.BallTemplates.Get(1, 0, Assets.BallKind.Big).Create;
        shooter.ballSP = Assets.BallTemplates.Get(1, 0, Assets.BallKind.SP).Create;
        shooter.isLeft = false;
        var hint = Outlined(controls, "TryoutHint", AppManager.IsJP ? "ターゲットをクリックで攻撃開始" : "Click the target to make it attack", 34, new Color(1f, 0.95f, 0.7f), 3);
        hint.rectTransform.Place(new Vector2(0.75f, 0.5f), new Vector2(0, -60), new Vector2(640, 60));
        shooter.objMessageAttack = hint.gameObject;
        return root;
    }

    /// <summary>The result panel: the booster row above the XP, coin and rating rows.</summary>
    private static void BuildResultPanel(RectTransform layer, BattleController bc)
    {
        var panel = Ui.CreateImage(layer, "AreaEarnXPCoin", "panel", new Color(0.05f, 0.07f, 0.12f, 0.9f));
        // Anchored at its top, it grows downwards with its shown rows.
        panel.rectTransform.Place(new Vector2(0.5f), new Vector2(0, -90), new Vector2(760, 100));
        panel.rectTransform.pivot = new Vector2(0.5f, 1f);
        var column = panel.gameObject.AddComponent<VerticalLayoutGroup>();
        column.padding = new RectOffset(30, 30, 16, 16);
        column.spacing = 6;
        column.childAlignment = TextAnchor.UpperCenter;
        column.childControlWidth = column.childControlHeight = false;
        column.childForceExpandWidth = column.childForceExpandHeight = false;
        panel.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var area = panel.gameObject.AddComponent<AreaEarnXPCoin>();
        (GameObject row, Text value) Row(string name, string label, Color color)
        {
            var row = Ui.CreateRect(name, panel.rectTransform).Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(700, 60));
            var caption = Outlined(row, name + "Label", label, 40, new Color(0.85f, 0.9f, 1f), 3, TextAnchor.MiddleLeft);
            caption.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(300, 60));
            var value = Outlined(row, name + "Value", "", 44, color, 3, TextAnchor.MiddleRight);
            value.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-20, 0), new Vector2(380, 60));
            value.fontStyle = FontStyle.Bold;
            return (row.gameObject, value);
        }
        var booster = Outlined(panel.rectTransform, "Booster", "", 34, new Color(1f, 0.55f, 0.9f), 3);
        booster.rectTransform.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(700, 50));
        booster.fontStyle = FontStyle.Bold;
        area.objBooster = booster.gameObject;
        area.textBooster = booster;
        (area.objXp, area.textXp) = Row("XP", "XP", new Color(0.55f, 1f, 0.55f));
        (area.objCoin, area.textCoin) = Row("Coin", AppManager.IsJP ? "コイン" : "Coins", new Color(1f, 0.85f, 0.3f));
        (area.objRate, area.textRateIncDec) = Row("Rate", AppManager.IsJP ? "レート" : "Rating", new Color(0.6f, 0.85f, 1f));
        area.textRate = Outlined(area.objRate.GetComponent<RectTransform>()!, "RateValue", "", 34, Color.white, 3, TextAnchor.MiddleCenter);
        area.textRate.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(40, 0), new Vector2(200, 60));
        bc.objAreaEarnXPCoin = panel.gameObject;
        bc.areaEarnXPCoin = area;
    }

    /// <summary>The pause screen: a dim over the whole battle screen (it takes the clicks meant for the controls under
    /// it) and its window with the title, Resume and Quit, and the move list (the scene's later call fills it). The
    /// window keeps clear of the pause banner, a medium rectangle at the lower left. Returns the window.</summary>
    private static RectTransform BuildPausePanel(RectTransform layer, BattleController bc)
    {
        var dim = Ui.CreateImage(layer, "PausePanel", "white", new Color(0.01f, 0.02f, 0.05f, 0.6f));
        dim.rectTransform.Stretch();
        bc.objPausePanel = dim.gameObject;
        bc.objPausePanel.AddComponent<CanvasGroup>();
        var window = Ui.CreateImage(dim, "PauseWindow", "panel", new Color(0.05f, 0.07f, 0.12f, 0.96f));
        var bannerRight = Zimo.Platform.Services.Ads.AdBanner.MediumRectangleWidth;
        var size = new Vector2(1000, 660);
        // Its left edge 40 past the banner's right one; centred in height, above the banner's top.
        window.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(bannerRight + 40, 0), size);
        var panel = window.rectTransform;
        var title = Outlined(panel, "PauseTitle", "PAUSE", 90, new Color(1f, 0.95f, 0.8f), 5);
        title.rectTransform.Place(new Vector2(1f, 1f), new Vector2(-40, -14), new Vector2(600, 120));
        title.fontStyle = FontStyle.Bold;
        var jp = AppManager.IsJP;
        var resume = Ui.CreateButton(panel, "Resume", jp ? "再開" : "Resume", bc.OnClickResume, new Color(0.25f, 0.62f, 0.35f), 40);
        resume.GetRectTransform()!.Place(new Vector2(1f, 0f), new Vector2(-380, 36), new Vector2(300, 96));
        var quit = Ui.CreateButton(panel, "Quit", jp ? "やめる" : "Quit", bc.OnClickQuitBattle, new Color(0.72f, 0.25f, 0.22f), 40);
        quit.GetRectTransform()!.Place(new Vector2(1f, 0f), new Vector2(-40, 36), new Vector2(300, 96));
        return panel;
    }

    private static CommandInfoArea MoveList(RectTransform parent, string name)
    {
        var root = Ui.CreateRect(name, parent).Stretch(20);
        var command = Ui.CreateRect("ContentCommand", root).Stretch();
        var gesture = Ui.CreateRect("ContentGesture", root).Stretch();
        var area = root.gameObject.AddComponent<CommandInfoArea>();
        area.objContentCommand = command.gameObject;
        area.objContentGesture = gesture.gameObject;
        var jp = AppManager.IsJP;
        string[] names = jp ? ["ショット", "大ショット", "Uショット", "回避"] : ["Shot", "Big shot", "U shot", "Roll"];
        Text Row(string label, int i)
        {
            var caption = Ui.CreateText(command, label + "Label", names[i], 30, new Color(0.8f, 0.85f, 1f), TextAnchor.MiddleLeft);
            caption.rectTransform.Place(new Vector2(0, 1), new Vector2(10, -20 - i * 70), new Vector2(160, 60));
            // The command takes the rest of the row: the longest ones ("↓ ↘ → + J  (or → + L)") need it.
            var t = Ui.CreateText(command, label + "Command", "", 32, Color.white, TextAnchor.MiddleLeft);
            t.rectTransform.Place(new Vector2(0, 1), new Vector2(175, -20 - i * 70), new Vector2(-185, 60));
            t.rectTransform.anchorMax = Vector2.One;
            t.fontStyle = FontStyle.Bold;
            t.supportRichText = false;
            return t;
        }
        area.textSAtk = Row("Shot", 0);
        area.textLAtk = Row("Big shot", 1);
        area.textUAtk = Row("U shot", 2);
        area.textDodge = Row("Roll", 3);
        var views = new Zimo.Platform.Input.Widgets.GesturePatternView[4];
        for (var i = 0; i < 4; i++)
        {
            var col = i * 142f;
            var label = Ui.CreateText(gesture, "GestureName" + i, names[i], 24, new Color(0.8f, 0.85f, 1f));
            label.rectTransform.Place(new Vector2(0, 1), new Vector2(6 + col, -14), new Vector2(136, 40));
            var frame = Ui.CreateImage(gesture, "GestureFrame" + i, "rounded", new Color(1, 1, 1, 0.1f));
            frame.rectTransform.Place(new Vector2(0, 1), new Vector2(10 + col, -60), new Vector2(128, 128));
            frame.raycastTarget = false;
            views[i] = Ui.CreateRect("GestureView" + i, frame).Stretch(10).gameObject.AddComponent<Zimo.Platform.Input.Widgets.GesturePatternView>();
            views[i].color = Color.white;
            views[i].raycastTarget = false;
        }
        (area.gesturePtnDrawSAtk, area.gesturePtnDrawLAtk, area.gesturePtnDrawUAtk, area.gesturePtnDrawDodge) = (views[0], views[1], views[2], views[3]);
        var charge = Ui.CreateText(command, "ChargeInfo", jp ? "長押しでチャージ" : "Hold to charge", 28, new Color(1f, 0.85f, 0.4f), TextAnchor.MiddleLeft);
        charge.rectTransform.Place(new Vector2(0, 1), new Vector2(10, -300), new Vector2(460, 50));
        area.objChargeInfo = charge.gameObject;
        return area;
    }
}

/// <summary>Keeps a decorative copy of a text (its face or outline) showing the same words in the same style.</summary>
public sealed class TextMirror : Behaviour
{
    public Text source = null!;
    private Text? _self;

    protected override void LateUpdate()
    {
        _self ??= GetComponent<Text>();
        if (_self is null || source is null) return;
        if (!ReferenceEquals(_self.text, source.text)) _self.text = source.text;
        if (_self.fontStyle != source.fontStyle) _self.fontStyle = source.fontStyle;
        if (_self.supportRichText != source.supportRichText) _self.supportRichText = source.supportRichText;
    }
}

/// <summary>Keeps an image's fill equal to another's (the shine over a bar).</summary>
public sealed class FillFollower : Behaviour
{
    public Image source = null!;
    private Image? _self;

    protected override void LateUpdate()
    {
        _self ??= GetComponent<Image>();
        if (_self is not null && source is not null) _self.fillAmount = source.fillAmount;
    }
}
