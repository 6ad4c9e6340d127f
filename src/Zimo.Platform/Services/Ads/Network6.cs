using Zimo.Platform.Timing;

namespace Zimo.Platform.Services.Ads;

/// <summary>Why a network 6 load or show failed.</summary>
public sealed class Network6ErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>The reward a network 6 rewarded video grants when watched to the end.</summary>
public sealed class Network6RewardEventArgs(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

/// <summary>
/// Ad network 6: <see cref="Initialize"/>, ad requests built with <see cref="Network6Request.Builder"/>, the medium
/// rectangle <see cref="Network6BannerView"/>, <see cref="Network6Interstitial"/> and the one rewarded-video object
/// <see cref="Network6RewardedVideo.Instance"/>. Loads work before initialisation, as such SDKs allow. Every event is
/// raised from <see cref="AdSimulator.Tick"/> with the ad object as sender.
/// </summary>
public static class Network6
{
    public const string Code = "6";

    static Network6() => Engine.Resetting += () =>
    {
        IsInitialized = false;
        AppId = "";
    };

    public static bool IsInitialized { get; private set; }

    /// <summary>The application id given at initialisation (not a secret once handed to the SDK, but never logged).</summary>
    internal static string AppId { get; private set; } = "";

    /// <summary>Initialises the SDK; <paramref name="completed"/> runs at the next tick.</summary>
    public static void Initialize(string appId, Action? completed = null)
    {
        AppId = appId;
        IsInitialized = true;
        if (completed is not null) AdSimulator.Soon(completed);
    }
}

/// <summary>An ad request: keywords, extras (in the order added) and test devices.</summary>
public sealed class Network6Request
{
    private Network6Request(IReadOnlyList<string> keywords, IReadOnlyList<KeyValuePair<string, string>> extras, IReadOnlyList<string> testDevices)
    {
        Keywords = keywords;
        Extras = extras;
        TestDevices = testDevices;
    }

    public IReadOnlyList<string> Keywords { get; }
    public IReadOnlyList<KeyValuePair<string, string>> Extras { get; }
    public IReadOnlyList<string> TestDevices { get; }

    /// <summary>The value of an extra (the last one added under <paramref name="key"/>), or null.</summary>
    public string? Extra(string key) => Extras.LastOrDefault(e => e.Key == key).Value;

    /// <summary>Carries the non-personalised mark "npa" = "1".</summary>
    public bool IsNonPersonalized => Extra("npa") == "1";

    public sealed class Builder
    {
        private readonly List<string> _keywords = new();
        private readonly List<KeyValuePair<string, string>> _extras = new();
        private readonly List<string> _testDevices = new();

        public Builder AddKeyword(string keyword)
        {
            _keywords.Add(keyword);
            return this;
        }

        public Builder AddExtra(string key, string value)
        {
            _extras.Add(new(key, value));
            return this;
        }

        public Builder AddTestDevice(string deviceId)
        {
            _testDevices.Add(deviceId);
            return this;
        }

        public Network6Request Build() => new(_keywords.ToArray(), _extras.ToArray(), _testDevices.ToArray());
    }
}

/// <summary>Banner sizes of network 6.</summary>
public enum Network6AdSize { MediumRectangle }

/// <summary>Banner positions of network 6.</summary>
public enum Network6AdPosition { BottomLeft, BottomRight, TopLeft, TopRight }

/// <summary>A banner view: made shown, drawn once a load has filled; <see cref="Hide"/> and <see cref="Show"/> switch it.
/// Each <see cref="LoadAd"/> replaces what it shows; a load while one runs is ignored.</summary>
public sealed class Network6BannerView
{
    private readonly AdBanner _panel;
    private bool _loading;

    public Network6BannerView(string unitId, Network6AdSize size, Network6AdPosition position)
    {
        UnitId = unitId;
        Size = size;
        Position = position;
        _panel = new AdBanner(Network6.Code, (AdBannerCorner)(int)position) { IsShown = true };
    }

    public string UnitId { get; }
    public Network6AdSize Size { get; }
    public Network6AdPosition Position { get; }
    public Network6Request? LastRequest { get; private set; }
    public AdBanner Panel => _panel;
    public bool IsLoaded => _panel.IsLoaded;
    public bool IsShown => _panel.IsShown;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<Network6ErrorEventArgs>? OnAdFailedToLoad;

    public void LoadAd(Network6Request request)
    {
        if (_panel.IsDestroyed || _loading) return;
        LastRequest = request;
        _loading = true;
        AdSimulator.Load(Network6.Code, () =>
        {
            _loading = false;
            if (_panel.IsDestroyed) return;
            _panel.Creative = HouseAds.Next();
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        }, () =>
        {
            _loading = false;
            if (!_panel.IsDestroyed) OnAdFailedToLoad?.Invoke(this, new Network6ErrorEventArgs("No fill"));
        });
    }

    public void Show() => _panel.IsShown = true;
    public void Hide() => _panel.IsShown = false;
    public void Destroy() => _panel.Destroy();
}

/// <summary>
/// An interstitial: load once, show once. A show opens the house panel (opening, then closed when the player closes
/// it after the countdown). A show that fails reports <see cref="OnAdFailedToShow"/> and then
/// <see cref="OnAdClosed"/> at once, so a caller waiting for the close always gets it.
/// </summary>
public sealed class Network6Interstitial
{
    private enum State { Empty, Loading, Loaded, Shown }

    private State _state;
    private bool _destroyed;

    public Network6Interstitial(string unitId) => UnitId = unitId;

    public string UnitId { get; }
    public Network6Request? LastRequest { get; private set; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<Network6ErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<Network6ErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<EventArgs>? OnAdClosed;

    public bool IsLoaded() => !_destroyed && _state == State.Loaded;

    /// <summary>Loads unless a load runs or an ad is loaded; an interstitial that was shown cannot load again.</summary>
    public void LoadAd(Network6Request request)
    {
        if (_destroyed || _state != State.Empty) return;
        LastRequest = request;
        _state = State.Loading;
        AdSimulator.Load(Network6.Code, () =>
        {
            if (_destroyed) return;
            _state = State.Loaded;
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        }, () =>
        {
            if (_destroyed) return;
            _state = State.Empty;
            OnAdFailedToLoad?.Invoke(this, new Network6ErrorEventArgs("No fill"));
        });
    }

    /// <summary>Shows a loaded ad; does nothing otherwise.</summary>
    public void Show()
    {
        if (!IsLoaded()) return;
        _state = State.Shown;
        if (AdSimulator.ShowFails(Network6.Code) || AdScreen.Open(Network6.Code, AdScreenKind.Interstitial, false, () => { }, _ => Closed()) is null)
        {
            AdSimulator.Soon(() =>
            {
                OnAdFailedToShow?.Invoke(this, new Network6ErrorEventArgs("Show failed"));
                Closed();
            });
            return;
        }
        AdSimulator.Soon(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    /// <summary>Releases the ad; it raises nothing more.</summary>
    public void Destroy() => _destroyed = true;

    private void Closed()
    {
        if (!_destroyed) OnAdClosed?.Invoke(this, EventArgs.Empty);
    }
}

/// <summary>
/// The one rewarded-video object of network 6. <see cref="LoadAd"/> loads with a unit id (ignored while a load runs
/// or a video is loaded); <see cref="Show"/> plays the loaded video on the house panel: opening and started, then
/// rewarded when the countdown ends, then closed when the player closes or skips it. A show that fails reports
/// <see cref="OnAdFailedToShow"/> and then <see cref="OnAdClosed"/> without a reward.
/// </summary>
public sealed class Network6RewardedVideo
{
    private static Network6RewardedVideo? _instance;
    private bool _loading, _loaded;

    static Network6RewardedVideo() => Engine.Resetting += () => _instance = null;

    private Network6RewardedVideo() { }

    public static Network6RewardedVideo Instance => _instance ??= new Network6RewardedVideo();

    public Network6Request? LastRequest { get; private set; }
    public string? LastUnitId { get; private set; }

    /// <summary>Loads started since the engine reset.</summary>
    public int LoadCount { get; private set; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<Network6ErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdStarted;
    public event EventHandler<Network6RewardEventArgs>? OnAdRewarded;
    public event EventHandler<Network6ErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<EventArgs>? OnAdClosed;

    public bool IsLoaded() => _loaded;

    public void LoadAd(Network6Request request, string unitId)
    {
        if (_loading || _loaded) return;
        LastRequest = request;
        LastUnitId = unitId;
        LoadCount++;
        _loading = true;
        AdSimulator.Load(Network6.Code, () =>
        {
            if (_instance != this) return;
            _loading = false;
            _loaded = true;
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        }, () =>
        {
            if (_instance != this) return;
            _loading = false;
            OnAdFailedToLoad?.Invoke(this, new Network6ErrorEventArgs("No fill"));
        });
    }

    public void Show()
    {
        if (!_loaded) return;
        _loaded = false;
        if (AdSimulator.ShowFails(Network6.Code) || AdScreen.Open(Network6.Code, AdScreenKind.RewardedVideo, true,
                () => OnAdRewarded?.Invoke(this, new Network6RewardEventArgs("reward", 1)),
                _ => OnAdClosed?.Invoke(this, EventArgs.Empty)) is null)
        {
            AdSimulator.Soon(() =>
            {
                OnAdFailedToShow?.Invoke(this, new Network6ErrorEventArgs("Show failed"));
                OnAdClosed?.Invoke(this, EventArgs.Empty);
            });
            return;
        }
        AdSimulator.Soon(() =>
        {
            OnAdOpening?.Invoke(this, EventArgs.Empty);
            OnAdStarted?.Invoke(this, EventArgs.Empty);
        });
    }
}
