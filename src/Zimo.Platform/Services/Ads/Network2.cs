using Zimo.Platform.Objects;

namespace Zimo.Platform.Services.Ads;

/// <summary>Why a network 2 load or play failed.</summary>
public sealed class Network2ErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>
/// Ad network 2's rectangle banner: a component placed on a canvas, given its spot id and API key by the scene that
/// builds it. It loads when it is first enabled and starts hidden; <see cref="Show"/> and <see cref="Hide"/> switch
/// it. A failed load raises <see cref="AdFailedToLoad"/>; <see cref="Load"/> tries again.
/// </summary>
public sealed class Network2Banner : Behaviour
{
    public const string Code = "2";

    private AdBanner? _panel;
    private bool _loading, _loadedOnce, _wantShown;

    public string spotId = "";
    public string apiKey = "";

    /// <summary>The drawn panel (made on the first load).</summary>
    public AdBanner? Panel => _panel;

    public bool IsLoaded => _panel?.IsLoaded ?? false;

    /// <summary>Shown by <see cref="Show"/> and not hidden since (drawn only once loaded and while its object is active).</summary>
    public bool IsShown => _panel?.IsShown ?? false;

    public event EventHandler<EventArgs>? AdLoaded;
    public event EventHandler<Network2ErrorEventArgs>? AdFailedToLoad;

    protected override void OnEnable()
    {
        if (_panel is not null) _panel.IsShown = _wantShown;
        if (_loadedOnce) return;
        _loadedOnce = true;
        Load();
    }

    protected override void OnDisable()
    {
        if (_panel is not null) _panel.IsShown = false;
    }

    protected override void OnDestroy() => _panel?.Destroy();

    /// <summary>Loads the banner (ignored while a load runs).</summary>
    public void Load()
    {
        _panel ??= new AdBanner(Code, AdBannerCorner.BottomLeft);
        if (_loading) return;
        _loading = true;
        AdSimulator.Load(Code, () =>
        {
            _loading = false;
            if (IsDestroyed || _panel.IsDestroyed) return;
            _panel.Creative = HouseAds.Next();
            AdLoaded?.Invoke(this, EventArgs.Empty);
        }, () =>
        {
            _loading = false;
            if (!IsDestroyed) AdFailedToLoad?.Invoke(this, new Network2ErrorEventArgs("No fill"));
        });
    }

    public void Show()
    {
        _wantShown = true;
        if (_panel is not null) _panel.IsShown = isActiveAndEnabled;
    }

    public void Hide()
    {
        _wantShown = false;
        if (_panel is not null) _panel.IsShown = false;
    }
}

/// <summary>
/// The common life of network 2's full-window videos: <see cref="Load"/> (ignored while loading or loaded),
/// <see cref="IsLoaded"/>, <see cref="Show"/> on the house panel (shown, then closed), <see cref="Release"/>. A play that
/// fails raises <see cref="AdFailedToPlay"/> and then <see cref="AdClosed"/>. Events are raised from
/// <see cref="AdSimulator.Tick"/> with the video as sender; a released video raises none.
/// </summary>
public abstract class Network2Video
{
    public const string Code = "2";

    private bool _loading, _loaded;

    protected Network2Video(string spotId, string apiKey)
    {
        SpotId = spotId;
        ApiKey = apiKey;
    }

    public string SpotId { get; }
    internal string ApiKey { get; }
    public bool IsReleased { get; private set; }

    /// <summary>Loads started since it was made.</summary>
    public int LoadCount { get; private set; }

    public event EventHandler<EventArgs>? AdLoaded;
    public event EventHandler<Network2ErrorEventArgs>? AdFailedToLoad;
    public event EventHandler<EventArgs>? AdShown;
    public event EventHandler<Network2ErrorEventArgs>? AdFailedToPlay;
    public event EventHandler<EventArgs>? AdClosed;

    public bool IsLoaded => _loaded && !IsReleased;

    protected abstract AdScreenKind Kind { get; }

    public void Load()
    {
        if (IsReleased || _loading || _loaded) return;
        _loading = true;
        LoadCount++;
        AdSimulator.Load(Code, () =>
        {
            _loading = false;
            if (IsReleased) return;
            _loaded = true;
            AdLoaded?.Invoke(this, EventArgs.Empty);
        }, () =>
        {
            _loading = false;
            if (!IsReleased) AdFailedToLoad?.Invoke(this, new Network2ErrorEventArgs("No fill"));
        });
    }

    /// <summary>Plays the loaded video; does nothing when none is loaded.</summary>
    public void Show()
    {
        if (!IsLoaded) return;
        _loaded = false;
        if (AdSimulator.ShowFails(Code) || AdScreen.Open(Code, Kind, Kind == AdScreenKind.RewardedVideo, Completed, _ => Raise(AdClosed)) is null)
        {
            AdSimulator.Soon(() =>
            {
                if (IsReleased) return;
                AdFailedToPlay?.Invoke(this, new Network2ErrorEventArgs("Play failed"));
                Raise(AdClosed);
            });
            return;
        }
        AdSimulator.Soon(() => Raise(AdShown));
    }

    public void Release() => IsReleased = true;

    private protected virtual void Completed() { }

    private protected void Raise(EventHandler<EventArgs>? e)
    {
        if (!IsReleased) e?.Invoke(this, EventArgs.Empty);
    }
}

/// <summary>Network 2's interstitial video.</summary>
public sealed class Network2InterstitialVideo(string spotId, string apiKey) : Network2Video(spotId, apiKey)
{
    protected override AdScreenKind Kind => AdScreenKind.Interstitial;
}

/// <summary>Network 2's rewarded video: <see cref="AdRewarded"/> when watched to the end; it can be loaded again after it closes.</summary>
public sealed class Network2RewardedVideo(string spotId, string apiKey) : Network2Video(spotId, apiKey)
{
    public event EventHandler<EventArgs>? AdRewarded;

    protected override AdScreenKind Kind => AdScreenKind.RewardedVideo;

    private protected override void Completed() => Raise(AdRewarded);
}

/// <summary>A native ad of network 2: a title, a short text, the advertiser's name and its promotion.</summary>
public sealed class Network2NativeAd
{
    internal Network2NativeAd(AdCreative creative)
    {
        Creative = creative;
        Title = creative.ShownTitle;
        Text = HouseAds.DescriptionOf(creative);
        PromotionName = creative.Advertiser;
    }

    public AdCreative Creative { get; }
    public string Title { get; }
    public string Text { get; }
    public string PromotionName { get; }

    /// <summary>The ad's picture.</summary>
    public UI.Texture2D Image => AdArt.For(Creative);

    /// <summary>Clicks reported by the view that shows it.</summary>
    public int ClickCount { get; private set; }

    internal void Click() => ClickCount++;
}

/// <summary>Network 2's native-ad client for one spot: <see cref="LoadAd"/> asks for an ad and hands it over when it fills.</summary>
public sealed class Network2NativeClient(string spotId, string apiKey)
{
    public string SpotId { get; } = spotId;
    internal string ApiKey { get; } = apiKey;

    /// <summary>Asks for one ad: <paramref name="loaded"/> later with it, or <paramref name="failed"/> with a reason.</summary>
    public void LoadAd(Action<Network2NativeAd> loaded, Action<string>? failed = null) =>
        AdSimulator.Load(Network2Video.Code, () => loaded(new Network2NativeAd(HouseAds.Next())), () => failed?.Invoke("No fill"));
}

/// <summary>The view a network 2 native ad is placed into (the battle's matching panel, the cup map's panel). It holds
/// the last ad rendered; a click on it reports the click to the ad and raises <see cref="AdClicked"/>.</summary>
public sealed class Network2NativeAdView : Behaviour
{
    public Network2NativeAd? LoadedAd { get; private set; }
    public bool HasLoadedAd => LoadedAd is not null;

    public event Action? AdClicked;

    /// <summary>Raised when an ad is placed into the view (the drawn panel rebuilds from it).</summary>
    public event Action<Network2NativeAd>? Rendered;

    public void Render(Network2NativeAd ad)
    {
        LoadedAd = ad;
        Rendered?.Invoke(ad);
    }

    /// <summary>A click on the drawn panel.</summary>
    public void Click()
    {
        if (LoadedAd is null) return;
        LoadedAd.Click();
        AdClicked?.Invoke();
    }
}
