/*
 * Checks how configuration text becomes values, and how reward weights are parsed and picked from.
 * Most tests apply a whole JSON text for one language; the weight tests pass the "code:weight"
 * list straight to its parser. A text that cannot be read leaves the earlier values in place,
 * while a readable one replaces them, even with blanks for missing keys. The first-fill code is
 * the exception, as it stays once it has been set.
 */
using Zimo.Core;

namespace Zimo.Game.Tests.WebApi;

public class WebConfigParsingTests
{
    private const string Full = """
        {
          "SHOP GUIDE URL": "https://guide/",
          "SHARE FORMAT JP": "jp {0}", "SHARE FORMAT EN": "en {0}",
          "SHARE URL JP": "https://jp/", "SHARE URL EN": "https://en/",
          "PVP MIN VERSION": "1.2.0",
          "YOYAKUCODE": "CODE", "YOYAKUVALUE": 30.9,
          "AD ORDER JP RECT": "2,6", "AD ORDER EN RECT": "9,7,6",
          "AD ORDER JP INSTE": "6", "AD ORDER EN INSTE": "2, 6",
          "INSTE MINUTE JP CUPEND": 5, "INSTE MINUTE EN CUPEND": 3.7,
          "REWARD ADNETWORK RATE JP": "9:1", "REWARD ADNETWORK RATE EN": "6:50,9:30,2:20"
        }
        """;

    [Fact]
    public void Every_key_is_read_in_the_device_language()
    {
        var en = Make.Component<WebConfig>();
        Assert.True(en.ApplyConfigText(Full, isJP: false));
        // Fractions are cut off, not rounded: 30.9 reads as 30 and 3.7 as 3.
        Assert.Equal(("https://guide/", "en {0}", "https://en/", "1.2.0", "CODE", 30, 3),
            (en.shopGuideURL, en.shareFormat, en.shareURL, en.versionMinPVP, en.yoyakuCode, en.yoyakuValue, en.insteIntervalMinuteCupEnd));
        Assert.Equal(["9", "7", "6"], en.GetAdOrderArray("RECT"));
        // The order text is split at commas without trimming, so the space in "2, 6" stays in the
        // second code.
        Assert.Equal(["2", " 6"], en.GetAdOrderArray("INSTE"));
        Assert.Equal("6", en.GetFirstFillRewardAdnetworkNumber());

        var jp = Make.Component<WebConfig>();
        Assert.True(jp.ApplyConfigText(Full, isJP: true));
        Assert.Equal(("jp {0}", "https://jp/", 5), (jp.shareFormat, jp.shareURL, jp.insteIntervalMinuteCupEnd));
        Assert.Equal(["2", "6"], jp.GetAdOrderArray("RECT"));
        // The Japanese rates hold one code, so this random pick has a single possible result.
        Assert.Equal("9", jp.GetRewardAdnetworkNumber());
    }

    [Fact]
    public void Missing_keys_read_as_empty_or_zero_and_orders_as_one_empty_code()
    {
        var c = Make.Component<WebConfig>(c => c.shopGuideURL = "default");
        // Before any text is applied, the order is the built-in "6".
        Assert.Equal(["6"], c.GetAdOrderArray("RECT"));
        Assert.True(c.ApplyConfigText("{\"YOYAKUVALUE\": true, \"PVP MIN VERSION\": 2}", isJP: false));
        // A value of the wrong type is converted where possible: the number 2 becomes the text
        // "2", but true is no number and gives 0. The preset guide address is overwritten with
        // empty text.
        Assert.Equal(("", "", 0, "2"), (c.shopGuideURL, c.yoyakuCode, c.yoyakuValue, c.versionMinPVP));
        Assert.Equal([""], c.GetAdOrderArray("RECT"));
        Assert.Equal([""], c.GetAdOrderArray("INSTE"));
        Assert.Equal(["6"], c.GetAdOrderArray("OTHER"));
        Assert.Equal("", c.GetRewardAdnetworkNumber());
    }

    /// <summary>
    /// The last case is cut off after a complete key, and even that key must not be applied.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"YOYAKUCODE\": \"X\"")]
    public void Unreadable_text_changes_nothing(string text)
    {
        var c = Make.Component<WebConfig>();
        Assert.True(c.ApplyConfigText(Full, isJP: false));
        Assert.False(c.ApplyConfigText(text, isJP: false));
        Assert.Equal(("CODE", 3), (c.yoyakuCode, c.insteIntervalMinuteCupEnd));
        Assert.Equal(3, c.dicRewardAdnetworkRate.Count);
    }

    /// <summary>
    /// Weights 50, 30 and 20 give code 6 the range 0 to 49, code 9 50 to 79 and code 2 80 to 99.
    /// For 79 the running total goes from 50 to 80, the first one above it, so 9 is picked. The
    /// cases are both ends of each range.
    /// </summary>
    [Theory]
    [InlineData(0, "6")]
    [InlineData(49, "6")]
    [InlineData(50, "9")]
    [InlineData(79, "9")]
    [InlineData(80, "2")]
    [InlineData(99, "2")]
    public void Weighted_pick_walks_the_running_total(long r, string code)
    {
        var c = Make.Component<WebConfig>();
        c.ReadRewardRates("6:50,9:30,2:20");
        Assert.Equal(100, c.RewardWeightSum());
        Assert.Equal(code, c.PickRewardAdnetwork(r));
    }

    /// <summary>
    /// Dropped are negative, fractional, exponent, empty and overlarge weights, and pieces without
    /// exactly one colon. Zero weights stay, the first of two equal codes wins, and a code may be
    /// empty or keep its leading space. The first-fill code is the first piece kept, not the first
    /// one written.
    /// </summary>
    [Theory]
    [InlineData("6:50,9:30,2:20", "6:50 9:30 2:20", "6")]
    [InlineData("6:-5,9:abc,2:99999999999,7:10", "7:10", "7")]
    [InlineData("6:0,9:10", "6:0 9:10", "6")]
    [InlineData("6:10,6:20,9:5", "6:10 9:5", "6")]
    [InlineData("6:1:2,9,:,2:,:7", ":7", "")]
    [InlineData("6:1.5,9:1e3, 2:4", " 2:4", " 2")]
    [InlineData("", "", "")]
    public void Weights_text_keeps_only_code_and_non_negative_integer_pieces(string text, string kept, string firstFill)
    {
        var c = Make.Component<WebConfig>();
        c.ReadRewardRates(text);
        Assert.Equal(kept, string.Join(" ", c.dicRewardAdnetworkRate.Select(p => $"{p.Key}:{p.Value}")));
        Assert.Equal(firstFill, c.sFirstFillRewardADNWNumber);
    }

    [Fact]
    public void Weights_sum_in_64_bits_and_zero_sum_picks_nothing()
    {
        var c = Make.Component<WebConfig>();
        c.ReadRewardRates($"6:{int.MaxValue},9:{int.MaxValue}");
        Assert.Equal(2L * int.MaxValue, c.RewardWeightSum());
        // The sum is 4294967294, which would wrap in 32 bits. The highest pick, 4294967293, lies
        // beyond the 2147483647 of code 6 and so falls to 9.
        Assert.Equal("9", c.PickRewardAdnetwork(2L * int.MaxValue - 1));
        for (var i = 0; i < 20; i++) Assert.Contains(c.GetRewardAdnetworkNumber(), new[] { "6", "9" });

        c.ReadRewardRates("6:0,9:0");
        Assert.Equal("", c.GetRewardAdnetworkNumber());
    }

    /// <summary>
    /// "x" yields no code, so the first-fill code stays open until "9:1,6:1" sets it to 9. The
    /// later "2:1" replaces the rates but not that code.
    /// </summary>
    [Fact]
    public void First_fill_code_is_the_first_of_the_first_download_that_had_one()
    {
        var c = Make.Component<WebConfig>();
        c.ReadRewardRates("x");
        Assert.Equal("", c.sFirstFillRewardADNWNumber);
        c.ReadRewardRates("9:1,6:1");
        c.ReadRewardRates("2:1");
        Assert.Equal("9", c.GetFirstFillRewardAdnetworkNumber());
        Assert.Equal(["2"], c.dicRewardAdnetworkRate.Keys);
    }
}
