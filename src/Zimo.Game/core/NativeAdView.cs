using Zimo.Platform.Objects;
using Zimo.Platform.Services;
using Zimo.Platform.Services.Ads;
using Zimo.Platform.UI;

namespace Zimo.Core;

/// <summary>
/// The native ad panel of the settings window, served by ad network 3: when it starts it registers and starts its
/// native spot, hides its parts, and when the ad data arrives shows the first ad's title and image with the
/// advertisement label ("自社PR" for the maker's own ads, else "PR"). The description and sponsor stay hidden.
/// </summary>
public class NativeAdView : Behaviour
{
    public const string LabelOwn = "自社PR";
    public const string LabelOther = "PR";

    public Text? AdTitle;
    public Text? AdDescription;
    public Text? AdSponcered;
    public RawImage? AdImage;
    public Text? textPR;

    public static string NATIVE_PID => Settings.Current.Get(SettingKeys.Ads3PublisherId);
    public string NATIVE_MID = Settings.Current.Get(SettingKeys.Ads3NativeMediaId);
    public string NATIVE_SID = Settings.Current.Get(SettingKeys.Ads3NativeSpotId);

    public Action? callbackOnLoaded;

    /// <summary>The ad shown, once one has arrived.</summary>
    public Network3NativeAd? LoadedAd { get; private set; }

    public void SetCallbackOnLoaded(Action? callbackOnLoaded) => this.callbackOnLoaded = callbackOnLoaded;

    protected override void Start()
    {
        // One id pair serves every platform here; a phone build takes its Android pair on Android.
        Network3.RegisterSpotNative(NATIVE_PID, NATIVE_MID, NATIVE_SID);
        Network3.StartBySpotId(NATIVE_SID);

        SetOn(AdTitle, false);
        SetOn(AdDescription, false);
        SetOn(AdSponcered, false);
        SetOn(AdImage, false);
        SetOn(textPR, false);

        Network3.GetNativeAdData(NATIVE_SID, OnNativeAdData);
    }

    private void OnNativeAdData(Network3NativeAd[] ads)
    {
        if (IsDestroyed || ads.Length == 0) return;
        var ad = ads[0];
        LoadedAd = ad;
        SetOn(AdTitle, true);
        SetOn(AdImage, true);
        SetOn(textPR, true);
        if (AdTitle is not null) AdTitle.text = ad.Title;
        if (AdImage is not null)
        {
            AdImage.texture = ad.Image;
            ad.SetClickTarget(AdImage.gameObject);
        }
        callbackOnLoaded?.Invoke();
        if (textPR is not null) textPR.text = IsOwnAd(ad.Description) ? LabelOwn : LabelOther;
    }

    /// <summary>The description names the maker's own web domain word (a setting).</summary>
    internal static bool IsOwnAd(string description)
    {
        var word = Settings.Current.Get(SettingKeys.MakerDomainWord);
        return word.Length > 0 && description.Contains(word, StringComparison.Ordinal);
    }

    private static void SetOn(Component? c, bool on) => c?.gameObject.SetActive(on);
}
