using Zimo.Core;
using Zimo.Platform.Objects;
using Zimo.Platform.Services;
using Zimo.Platform.Services.Ads;

namespace Zimo.Game.Tests.Advertising;

/// <summary>Counts what the advertising service asks of the rest of the application.</summary>
public sealed class FakeAdsHost : IAdsHost
{
    public int ConsentFlag { get; set; }
    public bool IsPausePhase { get; set; } = true;
    public bool IsTablet { get; set; }
    public bool IsJapanese { get; set; }
    public WebConfig? Config { get; set; }
    public int BannerCount { get; set; }
    public int InsteCount { get; set; }
    public bool AdsRewardOn { get; set; } = true;
    public bool IsInternetReachable { get; set; } = true;
    public int HasVideoRwdSaves, FadeOuts, FadeIns, AdsHelps;
    public readonly List<string> Messages = new();

    public void CountUpBannerCount() => BannerCount++;
    public void CountUpInterstitialCount() => InsteCount++;
    public void SaveHasVideoRewardFlag() => HasVideoRwdSaves++;
    public void FadeOutBGMForAds() => FadeOuts++;
    public void FadeInBGMForAds() => FadeIns++;
    public void ShowAdsHelp() => AdsHelps++;
    public void ShowMessage(string message) => Messages.Add(message);
}

/// <summary>An advertising service on an object named like the application object, with a fake host and a
/// configuration; every network fills after 1 s and never fails a show unless a test scripts otherwise.</summary>
public abstract class AdsTest : IDisposable
{
    protected readonly TestKit.Scenario S;
    protected readonly FakeAdsHost Host = new();
    protected readonly WebConfig Config;
    private readonly GameObject _app;
    private readonly Settings _previous = Settings.Current;
    private readonly IClock _previousClock = Device.Clock;
    private Zimo.Core.Ads? _ads;

    protected AdsTest(float frameStep = 1f / 60f)
    {
        S = new TestKit.Scenario(frameStep: frameStep);
        Settings.Use(Settings.Defaults());
        _app = new GameObject("AppManager");
        Config = _app.AddComponent<WebConfig>();
        Host.Config = Config;
        Config.insteIntervalMinuteCupEnd = 3;
    }

    /// <summary>The service, made on first use (so a test can script the settings and the clock first).</summary>
    protected Zimo.Core.Ads Ads => _ads ??= MakeAds();

    private Zimo.Core.Ads MakeAds()
    {
        var ads = _app.AddComponent<Zimo.Core.Ads>();
        ads.Host = Host;
        return ads;
    }

    protected void Orders(string rect, string inste)
    {
        Config.adOrderDictionary["RECT"] = [.. rect.Split(',')];
        Config.adOrderDictionary["INSTE"] = [.. inste.Split(',')];
    }

    protected static void Simulate(string code, float fill = 1f, float failure = 0f, float delay = 1f)
    {
        var sim = SettingKeys.AdSimulationOf(code);
        Settings.Use(Settings.Current.With(sim.FillRate, fill).With(sim.FailureRate, failure).With(sim.LoadDelaySeconds, delay));
    }

    /// <summary>Only the networks in <paramref name="ready"/> (codes, comma-separated) fill.</summary>
    protected static void OnlyFill(string ready)
    {
        foreach (var code in SettingKeys.AdNetworkCodes) Simulate(code, fill: ready.Split(',').Contains(code) ? 1f : 0f);
    }

    /// <summary>Makes the weighted pick always give <paramref name="code"/> and spends the first-fill play.</summary>
    protected void PickAlways(string code)
    {
        Config.ReadRewardRates(code + ":1");
        Ads.isVideoRewardFirstFill = false;
    }

    protected static AdScreen Screen() => Assert.IsType<AdScreen>(AdScreen.Current);

    protected void WatchToEnd() =>
        S.RunUntil(() => AdScreen.Current is { IsComplete: true }, 60 * 20, "the ad's countdown ends");

    public void Dispose()
    {
        S.Dispose();
        Settings.Use(_previous);
        Device.Clock = _previousClock;
    }
}
