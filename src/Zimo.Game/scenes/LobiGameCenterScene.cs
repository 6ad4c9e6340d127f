/*
 * Builds the game-centre lobby from top to bottom in one call of Build. LobbyScreen.Begin supplies
 * the canvas, the controller and the top bar, and everything made afterwards is wired to that
 * controller: buttons call its OnClick methods, and the texts and groups it works with are stored
 * in its fields. The stage picker comes last, on a canvas of its own with order 5.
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

/// <summary>The game-centre lobby "LobiGameCenter": the selected character on the stage in the middle, its status on
/// the left, the record and sign-in state on top, the match buttons on the right.</summary>
public static class LobiGameCenterScene
{
    public const string Name = LobiGameCenterController.SceneName;

    public static void Build()
    {
        ScreenParts.MainCamera(SelectCharacterScene.CameraPosition, SelectCharacterScene.CameraTarget);
        var charBase = ScreenParts.CharacterBase(SelectCharacterScene.CharacterPosition, yaw: 155);
        var (c, canvas, top) = LobbyScreen.Begin<LobiGameCenterController>(charBase);
        var back = Button(top, "Back", L("BACK", "戻る"), Grey, c.OnClickBackToTitle, new Vector2(0, 1), new Vector2(36, -28), new Vector2(230, 92), 38);
        // Moves the pivot to the top left corner, so the offset (36, -28) is measured from the
        // screen corner to the button's own corner.
        back.GetRectTransform()!.pivot = new Vector2(0, 1);
        PageHeader(top, L("GAME CENTER BATTLE", "ゲームセンター対戦"), 900);
        // The sign-in state on a dark plate as wide as its words, so it reads over every stage.
        var signIn = Panel(top, "SignInArea", new Vector2(1, 1), new Vector2(-36, -34), new Vector2(0, 72));
        // The layout group added next would otherwise place the plate's edge as an item beside the
        // text.
        signIn.transform.Find("Edge")!.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        var fit = signIn.gameObject.AddComponent<HorizontalLayoutGroup>();
        fit.padding = new RectOffset(26, 26, 0, 0);
        fit.childControlWidth = fit.childControlHeight = true;
        fit.childForceExpandWidth = false;
        fit.childForceExpandHeight = true;
        // Replaces the width of 0 given above with the preferred one, the text plus 26 of padding
        // on either side, so the plate follows the text when the controller changes it.
        signIn.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        c.textSignIn = Label(signIn, "SignIn", L("Signing in...", "サインイン中..."), 34, Ink, TextAnchor.MiddleCenter);

        LobbyScreen.InfoColumn(canvas, c);

        var right = Ui.CreateRect("MatchArea", canvas).Place(new Vector2(1, 0.5f), new Vector2(-36, 0), new Vector2(520, 860));
        right.pivot = new Vector2(1, 0.5f);
        c.canvGpsHideAtUIOverlay.Add(right.gameObject.AddComponent<CanvasGroup>());
        var y = 0f;
        // Adds a button below the previous one and returns its new CanvasGroup. The local y is
        // shared between calls, so call order is screen order: the offsets run -60, -200, -340 and
        // so on, leaving 30 between buttons 110 high.
        CanvasGroup Row(string name, string caption, Color color, Action onClick)
        {
            var b = Button(right, name, caption, color, onClick, new Vector2(0.5f, 1), new Vector2(0, -60 - y), new Vector2(480, 110), 38);
            y += 140;
            return b.gameObject.AddComponent<CanvasGroup>();
        }
        c.canvGpButtonStartRandomMatch = Row("AutoMatch", L("AUTO MATCH", "自動マッチ"), Blue, c.OnClickRandomMatch);
        c.canvGpButtonStartFriendMatch = Row("FriendMatch", L("FIND PLAYERS", "相手を探す"), Violet, c.OnClickFriendMatch);
        c.canvGpButtonAcceptInvitation = Row("Invitation", L("INVITATION", "招待"), Orange, c.OnClickInvitationButton);
        // Stage and Character drop the returned group, as the controller is given none for them.
        Row("Stage", L("STAGE", "ステージ"), Color.FromBytes(24, 150, 160), c.OnClickChangeWorldButton);
        Row("Character", L("CHARACTER", "キャラクター"), Grey, c.OnClickChangeCharacterButton);
        c.rectLevelUp = Row("LevelUp", L("LEVEL UP", "レベルアップ"), Green, c.OnClickLevelUp).GetComponent<RectTransform>();

        // The stage picker, over everything of the lobby.
        var popups = Ui.CreateCanvas("PopupCanvas", 5);
        popups.gameObject.AddComponent<CanvasScreenAutoFix>();
        c.selectBattleSceneDialog = LobbyPopups.StagePicker(popups);
    }
}
