/*
 * Applies the shipped configuration files, read from the test's output folder, and checks that the
 * values they give are usable.
 */
using Zimo.Core;

namespace Zimo.Game.Tests.WebApi;

public class ShippedConfigTests
{
    [Theory]
    [InlineData("1001.txt", false)]
    [InlineData("1001.txt", true)]
    [InlineData("1001A.txt", false)]
    public void Shipped_files_fill_every_value_and_this_build_meets_the_minimum_version(string file, bool isJP)
    {
        var c = Make.Component<WebConfig>();
        Assert.True(c.ApplyConfigText(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Config", "adorder", file)), isJP));

        // A missing key reads as empty text or zero, so these checks also catch a misspelt key.
        Assert.All(new[] { c.shopGuideURL, c.shareFormat, c.shareURL, c.yoyakuCode }, v => Assert.NotEqual("", v));
        Assert.True(c.yoyakuValue > 0 && c.insteIntervalMinuteCupEnd > 0);
        Assert.All(c.GetAdOrderArray("RECT").Concat(c.GetAdOrderArray("INSTE")), code => Assert.Contains(code, new[] { "2", "3", "6", "7", "9" }));
        Assert.Equal(100, c.RewardWeightSum());
        Assert.True(Version.Parse(c.versionMinPVP) <= typeof(WebConfig).Assembly.GetName().Version);
    }
}
