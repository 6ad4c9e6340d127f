using System.Text.RegularExpressions;
using Zimo.Core;
using Zimo.Platform.Objects;
using Zimo.Platform.Services.Ads;
using Zimo.Platform.UI;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Advertising;

/// <summary>Every house promotion as drawn on a banner and an interstitial and handed over as a native ad, on a
/// Japanese and an English device.</summary>
public class HouseAdLanguageTests : AdsTest
{
    // A Latin word of three letters or more is English ("XP" is a game term in the Japanese texts too).
    private static readonly Regex EnglishWord = new("[A-Za-z]{3,}");

    /// <summary>Indexes of the game's promotions, and -1 for the neutral one that serves before the game installs its own.</summary>
    public static TheoryData<int, string> Cases()
    {
        var data = new TheoryData<int, string>();
        for (var i = -1; i < AdsPromotions.All.Count; i++)
        foreach (var lang in new[] { "ja", "en" })
            data.Add(i, lang);
        return data;
    }

    private static string[] Texts(GameObject root) =>
        root.GetComponentsInChildren<Text>(true).Where(t => t.gameObject.activeInHierarchy && t.text.Length > 0).Select(t => t.text).ToArray();

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_house_ad_shows_only_the_device_languages_texts(int index, string lang)
    {
        using var _ = Language.Use(lang);
        var creative = index < 0 ? null : AdsPromotions.All[index];
        HouseAds.Use(creative is null ? [] : [creative]);
        var shown = new List<string>();

        var banner = new Network6BannerView("unit", Network6AdSize.MediumRectangle, Network6AdPosition.BottomLeft);
        banner.LoadAd(new Network6Request.Builder().Build());
        var interstitial = new Network6Interstitial("unit");
        interstitial.LoadAd(new Network6Request.Builder().Build());
        Network3NativeAd? native3 = null;
        Network3.RegisterSpotNative("p", "m", "s");
        Network3.StartBySpotId("s");
        Network3.GetNativeAdData("s", ads => native3 = ads[0]);
        Network2NativeAd? native2 = null;
        new Network2NativeClient("spot", "key").LoadAd(ad => native2 = ad);
        S.Advance(1.5f);
        shown.AddRange(Texts(UiDriver.FindUi("AdBanner6")));
        interstitial.Show();
        S.Step();
        var screen = Texts(AdOverlay.ScreenPanel!);
        shown.AddRange(screen);
        shown.Add(native3!.Title);
        shown.Add(native2!.Title);

        var title = creative?.ShownTitle ?? HouseAds.Inventory[0].ShownTitle;
        Assert.Contains(title, screen);
        if (lang == "ja")
        {
            foreach (var text in shown) Assert.DoesNotMatch(EnglishWord, text);
            Assert.DoesNotMatch(EnglishWord, native3.Description.Replace(Platform.Services.Settings.Current.Get(Platform.Services.SettingKeys.MakerDomainWord), ""));
        }
        else Assert.Contains(creative?.Title ?? "Advertisement", screen);
    }
}
