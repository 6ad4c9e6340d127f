using System.Numerics;
using Zimo.Core;
using Zimo.Platform.Objects;
using Zimo.Platform.Services;
using Zimo.Platform.Services.Ads;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Menus;

// The native-ad panel of ad network 2, on Japanese devices only: it slides in once the dialog has opened (and an ad is
// there), moves up for levels 2 to 5, and once hidden stays hidden for the rest of the opening.
public partial class ZimoCupSelectController
{
    public const float NativeAdRetrySeconds = 0.5f;

    /// <summary>The panel (its parent is the area it slides in; anchored by its lower right corner).</summary>
    public RectTransform rectNativeAd = null!;
    public Network2NativeAdView nativeAdView = null!;
    /// <summary>The panel was hidden in this opening; it is not offered again.</summary>
    public bool isHiddenNativeAd;
    /// <summary>0 the normal position, 1 moved up (levels 2 to 5).</summary>
    public int flagNativeAdPos;
    /// <summary>The pending retry of the offer while no ad has arrived, or 0.</summary>
    public int idDelayNativeAd;

    private Network2NativeClient? _nativeAdClient;
    private Vector2 _nativeAdPos;

    private static bool NativeAdOn => AppManager.IsJP;

    private float NativeAdHeight => rectNativeAd.rect.height * rectNativeAd.localScale.Y;
    private float NativeAdParentHeight => rectNativeAd.transform.parent!.gameObject.GetComponent<RectTransform>()!.rect.height;

    // When the dialog starts: once level 0 is cleared, an ad is asked for and put into the view when it arrives.
    private void StartNativeAd()
    {
        rectNativeAd.gameObject.SetActive(false);
        nativeAdView.AdClicked += HideNativeAd;
        if (!NativeAdOn || Data?.CheckLevelCleared(0) != true || nativeAdView.HasLoadedAd) return;
        _nativeAdClient ??= new Network2NativeClient(Settings.Current.Get(SettingKeys.Ads2NativeSpotId), Settings.Current.Get(SettingKeys.Ads2ApiKey).Reveal());
        _nativeAdClient.LoadAd(ad =>
        {
            if (Exists(nativeAdView)) nativeAdView.Render(ad);
        });
    }

    /// <summary>Offers the panel: it slides in when an ad is there, else the offer is tried again in 0.5 s.</summary>
    public void OfferNativeAd()
    {
        if (!NativeAdOn || rectNativeAd.gameObject.activeSelf || isHiddenNativeAd) return;
        if (page == 0 && Data?.CheckLevelCleared(5) == true) return;
        if (selectedLevelIndex is 6 or 7) return;
        if (!nativeAdView.HasLoadedAd)
        {
            idDelayNativeAd = Tweens.DelayedCall(NativeAdRetrySeconds, OfferNativeAd).SetOwner(this).Id;
            return;
        }
        rectNativeAd.gameObject.SetActive(true);
        _nativeAdPos = rectNativeAd.anchoredPosition;
        Vector2 to;
        if (flagNativeAdPos == 0)
        {
            rectNativeAd.anchoredPosition = _nativeAdPos - new Vector2(0, NativeAdHeight);
            to = _nativeAdPos;
        }
        else
        {
            rectNativeAd.anchoredPosition = new Vector2(_nativeAdPos.X, NativeAdParentHeight);
            to = new Vector2(_nativeAdPos.X, NativeAdParentHeight - 10 - NativeAdHeight);
        }
        SlideNativeAd(to);
    }

    // The map of a level: levels 2 to 5 move the panel up once, the others set the position back to normal.
    private void PlaceNativeAdForLevel(int level)
    {
        if (level is < 2 or > 5)
        {
            flagNativeAdPos = 0;
            return;
        }
        if (flagNativeAdPos != 0) return;
        flagNativeAdPos = 1;
        if (rectNativeAd.gameObject.activeSelf)
            SlideNativeAd(new Vector2(_nativeAdPos.X, _nativeAdPos.Y + NativeAdParentHeight - NativeAdHeight - 10));
    }

    private void SlideNativeAd(Vector2 to)
    {
        Tweens.KillTarget(rectNativeAd);
        rectNativeAd.DOAnchorPos(to, 0.3f).SetOwner(this).OnComplete(() =>
        {
            if (isHiddenNativeAd) HideNativeAd();
        });
    }

    /// <summary>Hides the panel for the rest of the opening: it slides out to the side and goes off.</summary>
    public void HideNativeAd()
    {
        isHiddenNativeAd = true;
        if (!Exists(rectNativeAd) || !rectNativeAd.gameObject.activeSelf) return;
        Tweens.KillTarget(rectNativeAd);
        var panel = rectNativeAd;
        panel.DOAnchorPos(new Vector2(panel.rect.width, panel.anchoredPosition.Y), 0.2f).SetOwner(this).OnComplete(() =>
        {
            if (Exists(panel)) panel.gameObject.SetActive(false);
        });
    }
}
