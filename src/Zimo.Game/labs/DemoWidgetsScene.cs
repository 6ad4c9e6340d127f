/*
 * Lays out a single page with five sample panels, so the generic widgets can be seen and tried
 * together. Build follows one pattern for each panel: it creates the visible parts, adds the
 * widget's component to the panel, and hands the parts over through the component's fields. The
 * buttons get empty click handlers, so any reaction has to come from those components. Three
 * panels are stacked on the left and two on the right, each column measured from its own top
 * corner.
 */
using System.Numerics;
using Zimo.Menus;
using Zimo.Platform;
using Zimo.Platform.UI;
using static Zimo.Menus.MenuWidgets;

namespace Zimo.Labs;

/// <summary>A development page of the generic demo widgets (radio group, progress bar, campaign, converter and game
/// menu panels), which no screen of the game uses. Open it with <c>--scene DemoWidgets</c>.</summary>
public static class DemoWidgetsScene
{
    public const string Name = "DemoWidgets";

    public static void Build()
    {
        var canvas = Ui.CreateCanvas("Demo Canvas");
        var bg = Ui.CreateImage(canvas, "Backdrop", null, Color.FromBytes(22, 25, 33));
        bg.rectTransform.Stretch();
        // The backdrop covers the canvas, so it is kept from being a pointer target and can't take
        // clicks meant for the widgets.
        bg.raycastTarget = false;
        var title = Label(canvas, "Title", "Demo Widgets", 60, Ink, TextAnchor.MiddleLeft, true);
        title.rectTransform.Place(new Vector2(0, 1), new Vector2(48, -20), new Vector2(900, 80));

        // Radio group.
        var radioPanel = Panel(canvas, "GuiRadioBtn", new Vector2(0, 1), new Vector2(48, -130), new Vector2(860, 160));
        var radio = radioPanel.gameObject.AddComponent<GuiRadioBtn>();
        for (var i = 0; i < 3; i++)
        {
            // The options start at x = 30, 305 and 580. At 250 wide they leave gaps of 25, and the
            // last ends at 830, matching the left margin of 30 in the 860 panel. These sums need
            // the left-edge pivot set next.
            var b = Button(radioPanel, "Radio" + i, "Option " + (i + 1), Blue, () => { }, new Vector2(0, 0.5f), new Vector2(30 + i * 275, 0), new Vector2(250, 90), 34);
            b.GetRectTransform()!.pivot = new Vector2(0, 0.5f);
            // Options are added from left to right, so an entry's position in the list is its
            // position on screen.
            radio._radios.Add(new UiRadio { Radio = b.gameObject });
        }

        // Progress bar.
        var progressPanel = Panel(canvas, "GuiProgressBar", new Vector2(0, 1), new Vector2(48, -320), new Vector2(860, 140));
        var track = Ui.CreateImage(progressPanel, "Track", "pill", BarTrack);
        track.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(640, 40));
        var fill = Ui.CreateImage(track, "Fill", "pill", BarPlus);
        fill.rectTransform.Stretch();
        // The image spans the whole track and is revealed by its horizontal fill, so progress is
        // shown by changing the fill amount, not the rectangle's size.
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        var value = Label(progressPanel, "Value", "0", 44, Ink, TextAnchor.MiddleRight, true);
        value.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(140, 70));
        // With the pivot on the right edge, the -30 offset is a margin from the panel's right
        // side. The label then starts at 860 - 30 - 140 = 690, clear of the track's end at 670.
        value.rectTransform.pivot = new Vector2(1, 0.5f);
        var progress = progressPanel.gameObject.AddComponent<GuiProgressBar>();
        progress._progressBar = fill;
        progress._value = value;

        // Converter.
        var convertPanel = Panel(canvas, "GuiPanelConvert", new Vector2(0, 1), new Vector2(48, -490), new Vector2(860, 140));
        var left = Label(convertPanel, "Left", "0", 44, Ink, TextAnchor.MiddleCenter, true);
        left.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(140, 70));
        left.rectTransform.pivot = new Vector2(0, 0.5f);
        // The range is symmetric around 0, which is also the starting value and agrees with the
        // "0" in both labels. Centred and 480 wide, it runs from 190 to 670, leaving 20 to the
        // label on either side.
        var slider = Ui.CreateSlider(convertPanel, "Slider", -100, 100, 0, Orange);
        slider.GetRectTransform()!.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(480, 48));
        var right = Label(convertPanel, "Right", "0", 44, Ink, TextAnchor.MiddleCenter, true);
        right.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(140, 70));
        right.rectTransform.pivot = new Vector2(1, 0.5f);
        var convert = convertPanel.gameObject.AddComponent<GuiPanelConvert>();
        (convert._valueLeft, convert._valueRight, convert._slider) = (left, right, slider);

        // Campaign: two episodes of four stages.
        var campaignPanel = Panel(canvas, "GuiPanelCampaign", new Vector2(1, 1), new Vector2(-48, -130), new Vector2(900, 420));
        // Moves the reference point to the top right corner, so the -48 offset becomes the margin
        // from the canvas's right edge. The game menu panel does the same.
        campaignPanel.rectTransform.pivot = new Vector2(1, 1);
        var episodes = new UiButtonList[2];
        for (var e = 0; e < 2; e++)
        {
            // Rows start 40 and 180 below the panel's top; at 110 high they leave a gap of 30.
            var row = Ui.CreateRect("Episode" + (e + 1), campaignPanel).Place(new Vector2(0, 1), new Vector2(30, -40 - e * 140), new Vector2(840, 110));
            var list = row.gameObject.AddComponent<UiButtonList>();
            // The array has to exist at full size before the inner loop stores buttons by index.
            list._buttons = new Button[4];
            for (var i = 0; i < 4; i++)
            {
                // Names and captions count from 1 while the indexes count from 0: e = 1, i = 2
                // gives "2-3", placed at x = 420 in its row.
                var b = Button(row, $"Stage{e + 1}-{i + 1}", $"{e + 1}-{i + 1}", e == 0 ? Green : Violet, () => { }, new Vector2(0, 0.5f), new Vector2(i * 210, 0), new Vector2(190, 100), 40);
                b.GetRectTransform()!.pivot = new Vector2(0, 0.5f);
                list._buttons[i] = b;
            }
            episodes[e] = list;
        }
        var back = Button(campaignPanel, "BackButton", "Back", Grey, () => { }, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(300, 90), 38);
        // The bottom pivot puts the button's lower edge 30 above the panel's. Its top is then at
        // 120, just under the second row, which ends at 420 - 290 = 130.
        back.GetRectTransform()!.pivot = new Vector2(0.5f, 0);
        var campaign = campaignPanel.gameObject.AddComponent<GuiPanelCampaign>();
        (campaign._btnBack, campaign._episode1, campaign._episode2) = (back, episodes[0], episodes[1]);

        // Game menu.
        var menuPanel = Panel(canvas, "GuiPanelGameMenu", new Vector2(1, 1), new Vector2(-48, -580), new Vector2(900, 300));
        menuPanel.rectTransform.pivot = new Vector2(1, 1);
        var menu = menuPanel.gameObject.AddComponent<GuiPanelGameMenu>();
        // Places a button in a grid of two columns and two rows by its index: the remainder picks
        // the column and i < 2 the upper row. Index 3 gives x = 30 + 430 = 460 and y = -60, the
        // lower right. The index must be 0 to 3, as larger ones would land on the lower row's
        // buttons.
        Button Item(string n, string caption, Color c, int i)
        {
            var b = Button(menuPanel, n, caption, c, () => { }, new Vector2(0, 0.5f), new Vector2(30 + (i % 2) * 430, i < 2 ? 60 : -60), new Vector2(410, 100), 38);
            b.GetRectTransform()!.pivot = new Vector2(0, 0.5f);
            return b;
        }
        menu._btnResume = Item("Resume", "Resume", Green, 0);
        menu._btnOptions = Item("Options", "Options", Blue, 1);
        menu._btnHelp = Item("Help", "Help", Violet, 2);
        menu._btnExitGame = Item("ExitGame", "Exit Game", Red, 3);
    }
}
