using System.Collections;
using System.Globalization;
using Random = Zimo.Platform.Random;
using Zimo.Platform.Objects;
using Zimo.Platform.Services;
using Zimo.Platform.Timing;

namespace Zimo.Core;

/// <summary>The remote configuration (a component of the application object): one JSON file per platform, downloaded at start-up, and the lookups the game makes in it.</summary>
public partial class WebConfig : Behaviour
{
    public const float timeOutSec = 7.0f;
    public const string DefaultAdnetworkID = "6";

    public bool loading;
    public bool loaded;
    public bool error;

    /// <summary>The configuration server's address ending in "/adorder/" (a setting).</summary>
    internal string URLBase = Settings.Current.Get(SettingKeys.RemoteConfigUrl);

    /// <summary>The product's number in the configuration service (a setting).</summary>
    internal string SKU = Settings.Current.Get(SettingKeys.RemoteConfigSku);

    public string shopGuideURL = Settings.Current.Get(SettingKeys.ShopGuideUrl);
    public string shareFormat = "";
    public string shareURL = "";
    public string versionMinPVP = "";
    public int insteIntervalMinuteCupEnd;
    public string yoyakuCode = "";
    public int yoyakuValue;

    public Dictionary<string, List<string>> adOrderDictionary = new();
    public OrderedDictionary<string, int> dicRewardAdnetworkRate = new();
    public string sFirstFillRewardADNWNumber = "";

    public Action? callbackConfigLoaded;
    public string configURL;

    public WebConfig() => configURL = BuildConfigURL(URLBase, SKU, Device.Platform == DevicePlatform.Android);

    /// <summary>The file's address: the base, the product number, "A" on Android, ".txt".</summary>
    public static string BuildConfigURL(string urlBase, string sku, bool android) => urlBase + sku + (android ? "A" : "") + ".txt";

    /// <summary>
    /// Downloads the file and runs <paramref name="callback"/> when the download ends, in success or failure. While one
    /// runs, a further call only replaces the callback. The address is never logged.
    /// </summary>
    public virtual void ConnectConfigFile(Action? callback)
    {
        callbackConfigLoaded = callback;
        if (loading) return;
        StartCoroutine(DownloadConfigFile());
    }

    private IEnumerator DownloadConfigFile()
    {
        loading = true;
        loaded = false;
        var www = Web.Get(configURL, timeOutSec);
        var sentAt = Time.time;
        while (!www.isDone && Time.time - sentAt < timeOutSec) yield return null;

        if (www.isDone && www.error == null && ApplyConfigText(www.text, Device.IsJapanese))
        {
            error = false;
            loaded = true;
        }
        else
        {
            error = true;
        }
        loading = false;
        try
        {
            callbackConfigLoaded?.Invoke();
        }
        finally
        {
            www.Dispose();
        }
    }

    /// <summary>The codes stored under "RECT" or "INSTE"; one default code when none were stored.</summary>
    public List<string> GetAdOrderArray(string key) =>
        adOrderDictionary.TryGetValue(key, out var list) && list != null ? list : [DefaultAdnetworkID];

    public string GetFirstFillRewardAdnetworkNumber() => sFirstFillRewardADNWNumber;

    /// <summary>A rewarded-video network code drawn by weight; "" when the weights sum to 0.</summary>
    public string GetRewardAdnetworkNumber()
    {
        var sum = RewardWeightSum();
        if (sum == 0) return "";
        // the engine's seeded draws; a sum beyond the int range takes a 60-bit draw
        var r = sum <= int.MaxValue
            ? Random.Range(0, (int)sum)
            : (((long)Random.Range(0, 1 << 30) << 30) | (long)Random.Range(0, 1 << 30)) % sum;
        return PickRewardAdnetwork(r);
    }

    /// <summary>The code whose share of the running total holds <paramref name="r"/> (0 &lt;= r &lt; the weight sum).</summary>
    internal string PickRewardAdnetwork(long r)
    {
        long t = 0;
        foreach (var (code, w) in dicRewardAdnetworkRate)
        {
            if (r < t + w) return code;
            t += w;
        }
        return "";
    }

    internal long RewardWeightSum()
    {
        long sum = 0;
        foreach (var w in dicRewardAdnetworkRate.Values) sum += w;
        return sum;
    }

    /// <summary>
    /// Takes every key of a downloaded file; L is "JP" or "EN". Returns false, changing nothing, when the text is not a JSON object.
    /// </summary>
    internal bool ApplyConfigText(string text, bool isJP)
    {
        if (!JsonReply.TryParse(text, out var root)) return false;

        var l = isJP ? "JP" : "EN";
        shopGuideURL = root.GetString("SHOP GUIDE URL");
        shareFormat = root.GetString("SHARE FORMAT " + l);
        shareURL = root.GetString("SHARE URL " + l);
        versionMinPVP = root.GetString("PVP MIN VERSION");
        yoyakuCode = root.GetString("YOYAKUCODE");
        yoyakuValue = root.GetInt("YOYAKUVALUE");
        adOrderDictionary["RECT"] = [.. root.GetString("AD ORDER " + l + " RECT").Split(',')];
        adOrderDictionary["INSTE"] = [.. root.GetString("AD ORDER " + l + " INSTE").Split(',')];
        insteIntervalMinuteCupEnd = root.GetInt("INSTE MINUTE " + l + " CUPEND");
        ReadRewardRates(root.GetString("REWARD ADNETWORK RATE " + l));
        return true;
    }

    /// <summary>
    /// Fills the weights from "code:weight,code:weight". A piece without exactly one ":" or whose weight is not a
    /// non-negative 32-bit decimal integer is skipped; a code named again keeps its first weight. Zero weights stay.
    /// </summary>
    internal void ReadRewardRates(string text)
    {
        dicRewardAdnetworkRate.Clear();
        foreach (var piece in text.Split(','))
        {
            var parts = piece.Split(':');
            if (parts.Length != 2) continue;
            if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var weight) || weight < 0) continue;
            dicRewardAdnetworkRate.TryAdd(parts[0], weight);
        }
        if (sFirstFillRewardADNWNumber == "" && dicRewardAdnetworkRate.Count > 0)
            sFirstFillRewardADNWNumber = dicRewardAdnetworkRate.GetAt(0).Key;
    }
}
