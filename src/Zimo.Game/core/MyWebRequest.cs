using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Zimo.Core;

/// <summary>One form field of a game-server request.</summary>
public class ParamsKeyAndValue
{
    public string key;
    public string value;

    public ParamsKeyAndValue(string key, string value)
    {
        this.key = key;
        this.value = value;
    }
}

/// <summary>The game server's web API: form POSTs ending with "rand" and "ck"; the reply text goes to the callback, "" on failure.</summary>
public partial class MyWebRequest
{
    public const float WWWRequestTimeOut = 6.0f;
    public const string URLRequestNewUID = "newuid.php";
    public const string URLRequestLoginLog = "loginlog.php";
    public const string URLRequestGemLog = "gemlog.php";
    public const string URLRequestCupClear = "cupclear.php";
    public const string URLRequestCheckAlive = "checkalive.php";
    public const string URLRequestCupClearedCnt = "getcupcleared.php";

    /// <summary>Fixed leading text of the check, shared with the server.</summary>
    internal string KeyForHashHead = "";

    /// <summary>Fixed trailing text of the check, shared with the server.</summary>
    internal string KeyForHashTail = "";

    /// <summary>The head, every value in order (keys left out), the tail: MD5 as 32 lower-case hex digits.</summary>
    public string HashStringForRequestParam(List<ParamsKeyAndValue> listParams)
    {
        var sb = new StringBuilder(KeyForHashHead);
        foreach (var p in listParams) sb.Append(p.value);
        sb.Append(KeyForHashTail);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    /// <summary>A fresh "rand" field: a new GUID, hyphenated, lower case.</summary>
    public ParamsKeyAndValue GetRandomParam() => new("rand", Guid.NewGuid().ToString("D"));

    internal static List<ParamsKeyAndValue> NewUserIDParams(string os, string deviceName, bool isJP) =>
    [
        new("os", os),
        new("dvname", deviceName),
        new("lang_jp", isJP ? "1" : "0"),
    ];

    internal static List<ParamsKeyAndValue> LoginLogParams(string uid, int battlescup, int battlesnet, int coins, int gemsf, int gemsp) =>
    [
        new("diu", uid),
        new("battlescup", Dec(battlescup)),
        new("battlesnet", Dec(battlesnet)),
        new("coins", Dec(coins)),
        new("gemsf", Dec(gemsf)),
        new("gemsp", Dec(gemsp)),
    ];

    internal static List<ParamsKeyAndValue> GemLogParams(string uid, int kind, string tick, int amountP, int amountF) =>
    [
        new("diu", uid),
        new("k", Dec(kind)),
        new("ti", tick),
        new("ap", Dec(amountP)),
        new("af", Dec(amountF)),
    ];

    internal static List<ParamsKeyAndValue> CupClearParams(string uid, int lv) => [new("diu", uid), new("lv", Dec(lv))];

    private static string Dec(int n) => n.ToString(CultureInfo.InvariantCulture);
}
