/*
 * Checks the hash that signs a request, the random field that goes into it and the language flag,
 * without sending anything. The hash is compared with a fixed value, so a change to the keys, the
 * encoding or the order of values shows up here.
 */
using System.Text.RegularExpressions;
using Zimo.Core;

namespace Zimo.Game.Tests.WebApi;

public class RequestCheckTests
{
    private static MyWebRequest Request() => Make.Component<MyWebRequest>(r => { r.KeyForHashHead = "hd4Xy1"; r.KeyForHashTail = "tl9Kq2Zw0P"; });

    [Fact]
    public void Check_of_a_known_request_covers_values_in_order_and_not_keys()
    {
        var fields = MyWebRequest.NewUserIDParams("Linux 6.1", "端末", true);
        fields.Add(new("rand", "3f2504e0-4f89-41d3-9a0c-0305e82c3301"));

        // MD5 of "hd4Xy1" + "Linux 6.1" + "端末" + "1" + the rand + "tl9Kq2Zw0P" in UTF-8, computed outside .NET
        Assert.Equal("f334ba0d5377c36dbfea0f130c8ddb91", Request().HashStringForRequestParam(fields));

        // New keys with the same values must leave the hash as it was.
        var renamed = fields.Select((f, i) => new ParamsKeyAndValue("k" + i, f.value)).ToList();
        Assert.Equal("f334ba0d5377c36dbfea0f130c8ddb91", Request().HashStringForRequestParam(renamed));

        (fields[0], fields[1]) = (fields[1], fields[0]);
        // The same values in another order must change it.
        Assert.NotEqual("f334ba0d5377c36dbfea0f130c8ddb91", Request().HashStringForRequestParam(fields));
    }

    [Fact]
    public void Rand_is_a_fresh_lower_case_hyphenated_guid()
    {
        var a = Request().GetRandomParam();
        var b = Request().GetRandomParam();
        Assert.Equal("rand", a.key);
        Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$"), a.value);
        // The two values come from separate components, so neither may start from a fixed seed.
        Assert.NotEqual(a.value, b.value);
    }

    [Theory]
    [InlineData(false, "0")]
    [InlineData(true, "1")]
    public void Lang_jp_is_1_only_for_japanese(bool isJP, string expected) =>
        Assert.Equal(expected, MyWebRequest.NewUserIDParams("os", "Desktop", isJP)[2].value);
}
