using System.Reflection;

namespace Zimo.Platform.Services;

/// <summary>Every deployment setting with its built-in default. data/settings.json lists the same keys with the
/// same defaults; the writable folder's settings.json and ZIMO_* variables override them.</summary>
public static class SettingKeys
{
    // Game server (web API under "zimo/api/") and remote configuration. The stand-in services' default ports (29740
    // here, 29741 and 29742 below) lie under 32768, outside the ranges systems lend to outgoing connections, so no
    // connection of another program can be holding one when the game starts.
    public static readonly Setting<string> GameServerUrl = new("gameServer.url", "http://127.0.0.1:29740/");
    public static readonly Setting<Secret> WebApiCheckHead = new("webApi.checkHead", new Secret("zm4k9q"));
    public static readonly Setting<Secret> WebApiCheckTail = new("webApi.checkTail", new Secret("p7w2x5r8t3"));
    public static readonly Setting<string> RemoteConfigUrl = new("remoteConfig.url", "http://127.0.0.1:29740/adorder/");
    public static readonly Setting<string> RemoteConfigSku = new("remoteConfig.sku", "1001");

    // Password of the characters' base-number data.
    public static readonly Setting<Secret> BaseDataPassword = new("baseData.password", new Secret("bn7q2x"));

    // Addresses opened in the browser.
    public static readonly Setting<string> StorePageUrl = new("links.storePage", "https://example.com/zimo/store");
    public static readonly Setting<string> ShopGuideUrl = new("links.shopGuide", "https://example.com/zimo/guide");
    public static readonly Setting<string> HelpUrlJa = new("links.helpJa", "https://example.com/zimo/ja/help");
    public static readonly Setting<string> HelpUrlEn = new("links.helpEn", "https://example.com/zimo/en/help");
    public static readonly Setting<string> MoreAppsUrlAndroid = new("links.moreAppsAndroid", "https://example.com/zimo/apps/android");
    public static readonly Setting<string> MoreAppsUrlIos = new("links.moreAppsIos", "https://example.com/zimo/apps/ios");
    public static readonly Setting<string> MoreAppsUrl = new("links.moreApps", "https://example.com/zimo/apps");
    public static readonly Setting<string> HomepageUrlJa = new("links.homepageJa", "https://example.com/zimo/ja/");
    public static readonly Setting<string> HomepageUrlEn = new("links.homepageEn", "https://example.com/zimo/en/");

    /// <summary>The maker's own web domain word: a native ad whose description contains it is the maker's own.</summary>
    public static readonly Setting<string> MakerDomainWord = new("nativeAds.makerDomainWord", "example.com");

    // Online services.
    public static readonly Setting<string> RoomServiceHost = new("roomService.host", "127.0.0.1");
    public static readonly Setting<int> RoomServicePort = new("roomService.port", 29741);
    public static readonly Setting<Secret> RoomServiceAppId = new("roomService.appId", new Secret("zimo-room-local"));
    public static readonly Setting<string> MatchServiceHost = new("matchService.host", "127.0.0.1");
    public static readonly Setting<int> MatchServicePort = new("matchService.port", 29742);
    public static readonly Setting<Secret> MatchServiceAppId = new("matchService.appId", new Secret("zimo-match-local"));

    /// <summary>Internet reachability reads "not reachable" whatever the interfaces say.</summary>
    public static readonly Setting<bool> ForceOffline = new("network.forceOffline", false);

    // Ad network identifiers, by network code.
    public static readonly Setting<Secret> Ads2ApiKey = new("ads.n2.apiKey", new Secret("0000000000000000000000000000000000000002"));
    public static readonly Setting<string> Ads2RectSpotId = new("ads.n2.rectSpotId", "n2-rect");
    public static readonly Setting<string> Ads2InterstitialSpotId = new("ads.n2.interstitialSpotId", "n2-interstitial");
    public static readonly Setting<string> Ads2RewardedSpotId = new("ads.n2.rewardedSpotId", "n2-rewarded");
    public static readonly Setting<string> Ads2NativeSpotId = new("ads.n2.nativeSpotId", "n2-native");
    public static readonly Setting<string> Ads3PublisherId = new("ads.n3.publisherId", "n3-publisher");
    public static readonly Setting<string> Ads3MediaId = new("ads.n3.mediaId", "n3-media");
    public static readonly Setting<string> Ads3RectSpotId = new("ads.n3.rectSpotId", "n3-rect");
    public static readonly Setting<string> Ads3NativeMediaId = new("ads.n3.nativeMediaId", "n3-native-media");
    public static readonly Setting<string> Ads3NativeSpotId = new("ads.n3.nativeSpotId", "n3-native");
    public static readonly Setting<Secret> Ads6AppId = new("ads.n6.appId", new Secret("n6-app"));
    public static readonly Setting<string> Ads6RectUnitId = new("ads.n6.rectUnitId", "n6-rect");
    public static readonly Setting<string> Ads6InterstitialUnitId = new("ads.n6.interstitialUnitId", "n6-interstitial");
    public static readonly Setting<string> Ads6RewardedUnitId = new("ads.n6.rewardedUnitId", "n6-rewarded");
    public static readonly Setting<string> Ads6TestDeviceId = new("ads.n6.testDeviceId", "n6-test-device");
    public static readonly Setting<Secret> Ads7SdkKey = new("ads.n7.sdkKey", new Secret("n7-sdk-key"));
    public static readonly Setting<Secret> Ads9GameId = new("ads.n9.gameId", new Secret("n9-game"));

    /// <summary>The codes of the simulated ad networks, in order.</summary>
    public static readonly IReadOnlyList<string> AdNetworkCodes = new[] { "2", "3", "6", "7", "9" };

    /// <summary>Simulation of one ad network: the chance that a load fills, the chance that a show fails,
    /// and the seconds a load takes.</summary>
    public sealed record AdSimulation(Setting<float> FillRate, Setting<float> FailureRate, Setting<float> LoadDelaySeconds);

    private static readonly AdSimulation[] Simulations = AdNetworkCodes.Select(code => new AdSimulation(
        new Setting<float>($"ads.n{code}.fillRate", 1f),
        new Setting<float>($"ads.n{code}.failureRate", 0f),
        new Setting<float>($"ads.n{code}.loadDelaySeconds", 1f))).ToArray();

    /// <summary>The simulation settings of the network with the given code ("2", "3", "6", "7" or "9").</summary>
    public static AdSimulation AdSimulationOf(string code)
    {
        var i = Array.IndexOf(AdNetworkCodes.ToArray(), code);
        if (i < 0) throw new ArgumentException($"Unknown ad network code \"{code}\"", nameof(code));
        return Simulations[i];
    }

    /// <summary>Every setting, in declaration order (the ad simulations last, by network).</summary>
    public static readonly IReadOnlyList<Setting> All = typeof(SettingKeys)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => typeof(Setting).IsAssignableFrom(f.FieldType))
        .OrderBy(f => f.MetadataToken)
        .Select(f => (Setting)f.GetValue(null)!)
        .Concat(Simulations.SelectMany(s => new Setting[] { s.FillRate, s.FailureRate, s.LoadDelaySeconds }))
        .ToArray();

    private static readonly Dictionary<string, Setting> ByName = All.ToDictionary(s => s.Name, StringComparer.Ordinal);

    public static Setting? Find(string name) => ByName.GetValueOrDefault(name);
}
