using System.Numerics;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Input.Widgets;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Battle;

/// <summary>
/// Builds the battle's on-screen controls on a canvas (reference 1920×1080) and the <see cref="InputManager"/> that
/// reads them: the joystick at the lower left with the punch and kick buttons at the lower right (button scheme); the
/// drawing area at the lower right with the Jump, Guard and Fast buttons at the lower left (gesture scheme). The
/// controls show the scheme chosen in the settings when they start.
/// </summary>
public static class BattleControls
{
    public const string JoystickName = "BattleJoystick";
    private static readonly Color ButtonTint = new(1f, 1f, 1f, 0.28f);
    // The buttons are translucent, so their labels, keys and the drawing area's hint carry the HUD's dark outline to
    // read over the brightest floors.
    private static readonly Color LabelColor = new(1f, 1f, 1f, 0.92f);
    private static readonly Color HintColor = new(1f, 1f, 1f, 0.8f);

    public static InputManager Create(Component canvas)
    {
        var root = Ui.CreateRect("Controls", canvas).Stretch();
        var im = root.gameObject.AddComponent<InputManager>();

        // Buttons and joystick.
        var pk = Ui.CreateRect("PKButtons", root).Stretch();
        var bridge = pk.gameObject.AddComponent<JoysticBridge>();
        bridge.joystickName = JoystickName;
        var stick = OnScreenJoystick.Create(pk, "Joystick", JoystickName);
        stick.Size = 320;
        stick.SpacingX = 5;
        stick.SpacingY = 9;
        var jp = AppManager.IsJP;
        var punch = RoundButton(pk, "ButtonP", "P", jp ? "Jキー" : "J key", new Vector2(-330, 120));
        var kick = RoundButton(pk, "ButtonK", "K", jp ? "Kキー" : "K key", new Vector2(-120, 250));
        punch.PressedDown += bridge.OnPressDownP;
        punch.PressedUp += bridge.OnPressUpP;
        kick.PressedDown += bridge.OnPressDownK;
        kick.PressedUp += bridge.OnPressUpK;
        im.objPKButtons = pk.gameObject;

        // Gesture buttons, lower left.
        var buttons = Ui.CreateRect("JumpGuardButtons", root).Place(Vector2.Zero, new Vector2(60, 60), new Vector2(600, 180));
        var row = buttons.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 30;
        row.childAlignment = TextAnchor.LowerLeft;
        var jump = WideButton(buttons, "ButtonJump", jp ? "ジャンプ" : "JUMP", "Space");
        var guard = WideButton(buttons, "ButtonGuard", jp ? "ガード" : "GUARD", "↓");
        var fast = WideButton(buttons, "ButtonFast", jp ? "ファスト" : "FAST", "Shift");
        jump.PressedDown += im.OnClickJump;
        guard.PressedDown += im.OnPressDownGuard;
        guard.PressedUp += im.OnPressUpGuard;
        fast.PressedDown += im.OnPressDownFast;
        fast.PressedUp += im.OnPressUpFast;
        im.objJumpGuardButtons = buttons.gameObject;
        im.tfBtnJump = jump.GetRectTransform();
        im.tfBtnGuard = guard.GetRectTransform();
        im.tfBtnFast = fast.GetRectTransform();

        // Drawing area, lower right; narrow enough to leave the start-now button at the bottom centre free on either side.
        var area = Ui.CreateRect("AreaGesture", root).Place(new Vector2(1, 0), new Vector2(-40, 150), new Vector2(780, 540));
        var bg = Ui.CreateImage(area, "Background", "button", new Color(0.08f, 0.1f, 0.16f, 0.3f));
        bg.rectTransform.Stretch();
        bg.raycastTarget = false;
        var hint = Ui.CreateText(area, "Hint", jp ? "ここに描く" : "DRAW HERE", 30, HintColor, TextAnchor.UpperCenter);
        hint.rectTransform.Stretch(24);
        hint.fontStyle = FontStyle.Bold;
        Scenes.BattleScene.Outline(hint, 5);
        var draw = Ui.CreateRect("DrawDetector", area).Stretch().gameObject.AddComponent<GestureDrawArea>();
        draw.LineWidth = 14;
        // An outline around the area, so the hint and the strokes stay in sight inside it.
        var border = Ui.CreateImage(area, "HelpBorder", "panel_outline", new Color(1f, 0.88f, 0.25f));
        border.pixelsPerUnitMultiplier = 0.6f;
        border.rectTransform.Stretch(-8);
        border.raycastTarget = false;
        im.objAreaGesture = area.gameObject;
        im.drawDetector = draw;
        im.imageGestureAreaBG = bg;
        im.tfGestureHelpBoarder = border.gameObject;
        return im;
    }

    private static HoldButton RoundButton(Component parent, string name, string label, string key, Vector2 fromLowerRight)
    {
        var b = HoldButton.Create(parent, name, label);
        var img = b.GetComponent<Image>()!;
        img.color = ButtonTint;
        b.GetRectTransform()!.Place(new Vector2(1, 0), fromLowerRight, new Vector2(190));
        var text = b.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
        text.fontSize = 64;
        text.color = LabelColor;
        text.fontStyle = FontStyle.Bold;
        Scenes.BattleScene.Outline(text, 5);
        var hint = Ui.CreateText(img, "Key", key, 26, HintColor);
        hint.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(160, 34));
        Scenes.BattleScene.Outline(hint, 3);
        return b;
    }

    private static HoldButton WideButton(Component parent, string name, string label, string key)
    {
        var b = HoldButton.Create(parent, name, label);
        b.GetComponent<Image>()!.color = ButtonTint;
        b.GetRectTransform()!.sizeDelta = new Vector2(180, 180);
        var le = b.gameObject.AddComponent<LayoutElement>();
        le.preferredWidth = 180;
        le.preferredHeight = 180;
        var text = b.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
        text.fontSize = 36;
        text.color = LabelColor;
        text.fontStyle = FontStyle.Bold;
        Scenes.BattleScene.Outline(text, 5);
        var hint = Ui.CreateText(b.GetComponent<Image>()!, "Key", key, 24, HintColor);
        hint.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(160, 30));
        Scenes.BattleScene.Outline(hint, 3);
        return b;
    }
}
