using System.Globalization;
using System.Text.Json;

namespace Zimo.Core;

/// <summary>The remote configuration: one JSON file per platform, downloaded at start-up, and the lookups the game makes in it.</summary>
public partial class WebConfig
{
    public const float timeOutSec = 7.0f;
    public const string DefaultAdnetworkID = "6";

    public bool loading;
    public bool loaded;
    public bool error;

    public string shopGuideURL = "";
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
    public string configURL = "";

    /// <summary>The file's address: the base, the product number, "A" on Android, ".txt".</summary>
    public static string BuildConfigURL(string urlBase, string sku, bool android) => urlBase + sku + (android ? "A" : "") + ".txt";

    /// <summary>The codes stored under "RECT" or "INSTE"; one default code when none were stored.</summary>
    public List<string> GetAdOrderArray(string key) =>
        adOrderDictionary.TryGetValue(key, out var list) && list != null ? list : [DefaultAdnetworkID];

    public string GetFirstFillRewardAdnetworkNumber() => sFirstFillRewardADNWNumber;

    /// <summary>A rewarded-video network code drawn by weight; "" when the weights sum to 0.</summary>
    public string GetRewardAdnetworkNumber()
    {
        var sum = RewardWeightSum();
        return sum == 0 ? "" : PickRewardAdnetwork(Random.Shared.NextInt64(sum));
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
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(text);
            root = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            return false;
        }
        if (root.ValueKind != JsonValueKind.Object) return false;

        var l = isJP ? "JP" : "EN";
        shopGuideURL = ReadText(root, "SHOP GUIDE URL");
        shareFormat = ReadText(root, "SHARE FORMAT " + l);
        shareURL = ReadText(root, "SHARE URL " + l);
        versionMinPVP = ReadText(root, "PVP MIN VERSION");
        yoyakuCode = ReadText(root, "YOYAKUCODE");
        yoyakuValue = ReadNumber(root, "YOYAKUVALUE");
        adOrderDictionary["RECT"] = [.. ReadText(root, "AD ORDER " + l + " RECT").Split(',')];
        adOrderDictionary["INSTE"] = [.. ReadText(root, "AD ORDER " + l + " INSTE").Split(',')];
        insteIntervalMinuteCupEnd = ReadNumber(root, "INSTE MINUTE " + l + " CUPEND");
        ReadRewardRates(ReadText(root, "REWARD ADNETWORK RATE " + l));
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

    private static string ReadText(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var v)) return "";
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString()!,
            JsonValueKind.Number => v.GetRawText(),
            _ => "",
        };
    }

    private static int ReadNumber(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Number) return 0;
        var d = Math.Truncate(v.GetDouble());
        return d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)d;
    }
}
