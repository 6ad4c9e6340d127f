/*
 * Builds the "Gift" dialog under a popup canvas and returns its controller, with the widgets wired
 * both ways: buttons call the controller's click methods, and the controller's fields receive the
 * objects it works on. The popup helper has to run first, since it yields both the controller and
 * the window that every later widget is parented to. No gift boxes are made here; the code only
 * prepares the empty grid.
 */
using System.Numerics;
using Zimo.Core;
using Zimo.Menus;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;
using static Zimo.Menus.DialogStyle;

namespace Zimo.Scenes;

/// <summary>The "Gift" dialog scene's builder (<see cref="GiftDialogController"/> is its controller).</summary>
public static class GiftScene
{
    public const string Name = SceneNames.Gift;

    /// <summary>Builds the "Gift" dialog scene.</summary>
    public static GiftDialogController Build()
    {
        var (gift, window) = CreatePopupDialog<GiftDialogController>("GiftCanvas", L("GIFT", "ギフト"), new Vector2(1400, 940));
        CloseButton(window, gift.OnClickClose);
        gift.areaCoinAndGem = ShopScene.CoinAndGemBar(window, new Vector2(-130, -25));

        var message = Label(window, "Message", L("Choose one box!", "箱をひとつ選んでください！"), 44, Accent, TextAnchor.MiddleCenter, true);
        message.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(1200, 70));
        gift.objMessage = message.gameObject;

        var area = Ui.CreateRect("BoxArea", window).Place(new Vector2(0.5f, 1), new Vector2(0, -210), new Vector2(1020, 530));
        var grid = area.gameObject.AddComponent<GridLayoutGroup>();
        // Three 300-wide columns with two 60 gaps fill the area's width of 1020, and two 250-high
        // rows with one 30 gap fill its height of 530. Six boxes fit; a seventh would start a row
        // below the area, so change these sizes together.
        grid.cellSize = new Vector2(300, 250);
        grid.spacing = new Vector2(60, 30);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 3;
        grid.childAlignment = TextAnchor.UpperCenter;
        gift.tfBoxArea = area.transform;
        gift.canvGpBoxArea = area.gameObject.AddComponent<CanvasGroup>();

        var list = Button(window, "PrizeList", L("Prize List", "賞品リスト"), gift.OnClickPrizeList, Quiet, 32);
        list.GetRectTransform()!.Place(new Vector2(0, 0), new Vector2(48, 40), new Vector2(300, 84));
        gift.textPrizeListButton = list.GetComponentInChildren<Text>()!;

        var video = Button(window, "VideoButton", L("One More Box", "もう1つ開ける"), gift.OnClickVideoReward, Positive, 34);
        video.GetRectTransform()!.Place(new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(440, 96));
        var videoCaption = video.GetComponentInChildren<Text>()!;
        // Moves the caption's left edge to 80, clear of the icon, which starts at 22 and is 54
        // wide, so ends at 76.
        videoCaption.rectTransform.offsetMin = new Vector2(80, 8);
        Icon(video, "VideoIcon", "video", new Vector2(0, 0.5f), new Vector2(22, 0), 54);
        gift.objBtnVideo = video.gameObject;

        var back = Button(window, "Back", L("OK", "OK"), gift.OnClickClose, Primary, 38);
        back.GetRectTransform()!.Place(new Vector2(1, 0), new Vector2(-48, 36), new Vector2(300, 96));
        gift.objBtnBack = back.gameObject;
        return gift;
    }
}
