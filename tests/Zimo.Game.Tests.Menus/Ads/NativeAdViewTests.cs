/*
 * Builds a NativeAdView by hand on a canvas and steps the simulated clock to watch it load an ad.
 * One test installs a single house ad, sees the view still empty after one step, then checks the
 * loaded title, image, label and click count. The other sets the fill to 0 and checks that the
 * view holds no ad and calls nobody back. MakeView must wire the view's parts before the clock
 * moves, because loading writes into them.
 */
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Services.Ads;
using Zimo.Platform.UI;

namespace Zimo.Game.Tests.Advertising;

public class NativeAdViewTests : AdsTest
{
    private NativeAdView MakeView()
    {
        var canvas = Ui.CreateCanvas("Settings");
        var view = Ui.CreateRect("NativeAd", canvas).gameObject.AddComponent<NativeAdView>();
        view.AdTitle = Ui.CreateText(view, "Title", "");
        view.AdDescription = Ui.CreateText(view, "Description", "");
        view.AdSponcered = Ui.CreateText(view, "Sponsor", "");
        view.AdImage = Ui.CreateRect("Image", view).gameObject.AddComponent<RawImage>();
        view.textPR = Ui.CreateText(view, "PR", "");
        return view;
    }

    [Theory]
    [InlineData(true, NativeAdView.LabelOwn)]
    [InlineData(false, NativeAdView.LabelOther)]
    public void The_first_ad_shows_its_title_image_and_label(bool own, string label)
    {
        HouseAds.Use([new AdCreative("Zimo Cup", "Eight levels of rivals.", Color.red, "Zimo", own)]);
        var view = MakeView();
        // Counting the calls lets the test catch a second callback as well as a missing one.
        var loaded = 0;
        view.SetCallbackOnLoaded(() => loaded++);
        S.Step();
        Assert.False(view.AdTitle!.gameObject.activeSelf);
        Assert.False(view.textPR!.gameObject.activeSelf);

        S.Advance(1f);
        Assert.Equal(1, loaded);
        Assert.True(view.AdTitle.gameObject.activeSelf);
        Assert.Equal("Zimo Cup", view.AdTitle.text);
        Assert.Same(view.LoadedAd!.Image, view.AdImage!.texture);
        Assert.Equal(label, view.textPR.text);
        Assert.False(view.AdDescription!.gameObject.activeSelf);
        Assert.False(view.AdSponcered!.gameObject.activeSelf);

        // The click goes to the image's own target and must reach the ad the view holds.
        view.AdImage.GetComponent<AdClickTarget>()!.OnPointerClick(new PointerEventData());
        Assert.Equal(1, view.LoadedAd.ClickCount);
    }

    [Fact]
    public void An_ad_that_does_not_fill_leaves_the_panel_empty()
    {
        Simulate("3", fill: 0f);
        var view = MakeView();
        view.SetCallbackOnLoaded(() => Assert.Fail("no ad arrived"));
        S.Advance(2f);
        Assert.Null(view.LoadedAd);
        Assert.False(view.AdImage!.gameObject.activeSelf);
    }
}
