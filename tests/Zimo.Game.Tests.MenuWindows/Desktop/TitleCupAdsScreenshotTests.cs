using Zimo.Core;
using Zimo.Game.Tests.Menus;
using Zimo.Menus;
using Zimo.Platform.Scenes;
using Zimo.Platform.Services.Ads;
using Zimo.TestKit;
using Object = Zimo.Platform.Objects.Object;

namespace Zimo.Game.Tests.Desktop;

/// <summary>The title over every stage backdrop, the cup's tutorial arrow and native-ad panel, and the house-ad
/// banner and interstitial, drawn at 1280x720, 1920x1080 and 800x450 in English and Japanese. Run under
/// <c>xvfb-run -a -s "-screen 0 1920x1080x24"</c>; ZIMO_SHOTS_DIR names a folder to keep the PNGs.</summary>
public sealed class TitleCupAdsScreenshotTests
{
    public static TheoryData<int, int, string> Sizes()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (800, 450) })
        foreach (var lang in new[] { "en", "ja" })
            data.Add(w, h, lang);
        return data;
    }

    [DisplayTheory]
    [MemberData(nameof(Sizes))]
    public void Title_cup_and_house_ads_draw(int w, int h, string lang)
    {
        using var shot = new ShotWindow(w, h, lang, Environment.GetEnvironmentVariable("ZIMO_SHOTS_DIR"), "title-cup-ads-");
        var app = shot.App;
        app.RunToTitle();
        app.Step(60);
        for (var world = 0; world < 8; world++)
        {
            ShowWorld(app, world);
            shot.Save($"title-world{world}");
        }

        // A new player's level list: the tutorial arrow over the first level.
        var cup = CupDialog.Open(app, 0, false);
        app.Step(80);
        shot.Save("cup-list-arrow");
        CupDialog.Close(app, cup);

        // A player who cleared level 0: the native ad at the list, then moved up on a level-3 map.
        app.Data.SetEndTutorial();
        app.ClearedLevels.Add(0);
        var flags = app.Data.GetListClearFlagCup();
        flags.Clear();
        flags.AddRange([4, 2, 2, 2]);
        cup = CupDialog.Open(app, 0, false);
        app.Step(150);
        shot.Save("cup-list-nativead");
        cup.OnClickLevel(3);
        app.Step(120);
        shot.Save("cup-map3-nativead");
        CupDialog.Close(app, cup);
        cup = CupDialog.Open(app, 0, false);
        app.Step(150);
        cup.OnClickLevel(1);
        app.Step(150);
        shot.Save("cup-map1-nativead");
        CupDialog.Close(app, cup);

        HouseAds.Use(AdsPromotions.All);
        var banner = new Network6BannerView("unit", Network6AdSize.MediumRectangle, Network6AdPosition.BottomLeft);
        banner.LoadAd(new Network6Request.Builder().Build());
        app.Step(90);
        HouseAds.Use([AdsPromotions.All[1]]);
        var inste = new Network6Interstitial("unit");
        inste.LoadAd(new Network6Request.Builder().Build());
        app.Step(90);
        shot.Save("housead-banner");
        inste.Show();
        app.Step(10);
        shot.Save("housead-interstitial");
        AdScreen.Current?.Skip();
        banner.Hide();
        app.Step(5);
    }

    private static void ShowWorld(AppFixture app, int world)
    {
        for (var i = SceneManager.sceneCount - 1; i >= 0; i--)
            if (SceneManager.GetSceneAt(i).name.StartsWith("World")) SceneManager.UnloadSceneAsync(SceneManager.GetSceneAt(i));
        app.Step(2);
        app.Data.SetAndSaveKeySelectedWorld(world);
        AppManager.LoadSceneAdditive("World" + world, s => SceneManager.SetActiveScene(s));
        app.Step(40);
    }
}
