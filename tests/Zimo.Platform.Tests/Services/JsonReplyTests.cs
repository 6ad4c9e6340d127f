/*
 * Checks that JsonReply.TryParse takes only a complete JSON object within its size and depth
 * limits, and that the getters on the result turn numbers and texts into one another or give the
 * caller's default.
 */
using Zimo.Platform.Services;

namespace Zimo.Platform.Tests.Services;

public class JsonReplyTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("{\"errcd\":0")]
    [InlineData("{\"errcd\":0} trailing")]
    [InlineData("{'errcd':0}")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("42")]
    [InlineData("null")]
    public void Non_objects_are_rejected_without_throwing(string? text)
    {
        Assert.False(JsonReply.TryParse(text, out var reply));
        // The out value of a refused text is still usable: its getters answer with the default, so
        // a caller needs no null check.
        Assert.Equal(5, reply.GetInt("errcd", 5));
    }

    [Fact]
    public void Oversized_and_too_deep_texts_are_rejected()
    {
        // The wrapping adds eight characters to MaxLength, so the text is valid JSON and is
        // refused for its length alone.
        Assert.False(JsonReply.TryParse("{\"a\":\"" + new string('x', JsonReply.MaxLength) + "\"}", out _));
        Assert.False(JsonReply.TryParse("{\"a\":" + new string('[', 100) + new string(']', 100) + "}", out _));
    }

    [Fact]
    public void Getters_accept_numbers_as_texts_and_texts_as_numbers_with_defaults_otherwise()
    {
        Assert.True(JsonReply.TryParse("""
            {"errcd":0,"userid":"12345","uidnum":12345,"n":"42","f":12.9,"neg":-3.7,"big":1e20,"b":true,
             "list_lv":[5,"6",7.5,"x",null],"obj":{"k":"v"},"tick":"638500000000000000"}
            """, out var r));

        Assert.Equal(0, r.GetInt("errcd", -1));
        Assert.Equal("12345", r.GetString("userid"));
        Assert.Equal("12345", r.GetString("uidnum"));
        Assert.Equal(42, r.GetInt("n"));
        // Fractions are cut towards zero, not rounded: 12.9 gives 12 and -3.7 gives -3.
        Assert.Equal(12, r.GetInt("f"));
        Assert.Equal(-3, r.GetInt("neg"));
        // 1e20 does not fit an int and gives the default, not a clamped or wrapped number.
        Assert.Equal(7, r.GetInt("big", 7));
        Assert.Equal(7, r.GetInt("b", 7));
        Assert.Equal(7, r.GetInt("missing", 7));
        Assert.Equal("d", r.GetString("b", "d"));
        Assert.Equal("d", r.GetString("obj", "d"));
        Assert.Equal(12.9, r.GetDouble("f"));
        Assert.Equal(638500000000000000L, r.GetLong("tick"));
        // Unreadable elements become -1 in place, so the five positions stay aligned with the
        // source list.
        Assert.Equal(new[] { 5, 6, 7, -1, -1 }, r.GetIntArray("list_lv", -1));
        Assert.Empty(r.GetArray("missing"));
        Assert.Empty(r.GetArray("userid"));
        Assert.True(r.TryGet("obj", out var obj) && obj.GetString("k") == "v");
    }
}
