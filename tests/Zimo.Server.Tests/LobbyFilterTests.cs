/*
 * Checks the lobby filter language through LobbyFilter's TryParse, Parse and Matches. Accepted
 * texts are parsed and then evaluated against one sample room, given as a function from property
 * number to a nullable value. Refused texts must fail in both parsing methods, and a last test
 * covers input that is well formed but too deep or too long.
 */
using Zimo.Server.Rooms;

namespace Zimo.Server.Tests;

public class LobbyFilterTests
{
    // A room listing C0 = 1500, C1 = -3 and C2 = 0; C3 is set but not listed, so it reads as unknown.
    private static int? Room(int key) => key switch { 0 => 1500, 1 => -3, 2 => 0, _ => null };

    /// <summary>
    /// Blank text is a valid filter that matches the room. BETWEEN includes both ends, so 1500 to
    /// 1500 holds for C0, while reversed bounds hold for nothing. A comparison with the unknown C3
    /// is false even for !=, yet an OR beside it can still succeed.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("   ", true)]
    [InlineData("C0 BETWEEN 1400 AND 1600", true)]
    [InlineData("C0 BETWEEN 1500 AND 1500", true)]
    [InlineData("C0 BETWEEN 1501 AND 1600", false)]
    [InlineData("C0 BETWEEN 1600 AND 1400", false)]
    [InlineData("C0 BETWEEN -60 AND 140", false)]
    [InlineData("C1 BETWEEN -60 AND 140", true)]
    [InlineData("c0 between 1400 and 1600", true)]
    [InlineData("C0 = 1500", true)]
    [InlineData("C0 != 1500", false)]
    [InlineData("C0 <> 1499", true)]
    [InlineData("C0 < 1500", false)]
    [InlineData("C0 <= 1500", true)]
    [InlineData("C0 > +1499", true)]
    [InlineData("C0 >= 1501", false)]
    [InlineData("1500 = C0", true)]
    [InlineData("C1 = -3", true)]
    [InlineData("C1 < C2", true)]
    [InlineData("C0 = 1 OR C1 = -3", true)]
    [InlineData("C0 = 1500 AND C1 = 0", false)]
    [InlineData("C0 = 1 OR C0 = 2 AND C0 = 1500", false)]
    [InlineData("(C0 = 1 OR C0 = 1500) AND C2 = 0", true)]
    [InlineData("((C0 BETWEEN 1 AND 2000)) AND (C2 >= 0)", true)]
    [InlineData("C3 = 7", false)]
    [InlineData("C3 != 7", false)]
    [InlineData("C3 = 7 OR C2 = 0", true)]
    [InlineData("C0 BETWEEN 1400 AND 1600 AND C1 = -3", true)]
    [InlineData("C0 = 2147483647 OR C0 = -2147483648", false)]
    public void Valid_forms_evaluate_over_listed_properties(string text, bool expected)
    {
        // The parser's error serves as the assertion message, so a failing row shows why its text
        // was refused.
        Assert.True(LobbyFilter.TryParse(text, out var filter, out var error), error);
        Assert.Equal(expected, filter.Matches(Room));
    }

    /// <summary>
    /// Anything outside the small grammar is an error, not something to skip: 2147483648 is one
    /// past the int range, C10 is no property, and U+00A0 does not count as a blank.
    /// </summary>
    [Theory]
    [InlineData("C0")]
    [InlineData("C0 =")]
    [InlineData("= 1")]
    [InlineData("C0 == 1")]
    [InlineData("C0 = 1 AND")]
    [InlineData("AND C0 = 1")]
    [InlineData("C0 = 1 OR")]
    [InlineData("C0 BETWEEN 1")]
    [InlineData("C0 BETWEEN 1 AND")]
    [InlineData("C0 BETWEEN 1 OR 2")]
    [InlineData("C0 BETWEEN C1 AND 2")]
    [InlineData("5 BETWEEN 1 AND 9")]
    [InlineData("(C0 = 1")]
    [InlineData("C0 = 1)")]
    [InlineData("()")]
    [InlineData("C10 = 1")]
    [InlineData("C = 1")]
    [InlineData("D0 = 1")]
    [InlineData("C0 = 1.5")]
    [InlineData("C0 = 1e3")]
    [InlineData("C0 = 0x10")]
    [InlineData("C0 = 2147483648")]
    [InlineData("C0 = - 1")]
    [InlineData("C0 = --1")]
    [InlineData("C0 ! 1")]
    [InlineData("C0 = 1 C1 = 2")]
    [InlineData("NOT C0 = 1")]
    [InlineData("C0 IN (1, 2)")]
    [InlineData("C0 LIKE 1")]
    [InlineData("C0 = '1500'")]
    [InlineData("C0 = \"1500\"")]
    [InlineData("C0 = 1; DROP TABLE rooms")]
    [InlineData("C0 = 1 -- comment")]
    [InlineData("C0 = 1 /* x */")]
    [InlineData("C0 = 1 OR 1 = 1; --")]
    [InlineData("C0 = @p")]
    [InlineData("C0 = ?")]
    [InlineData("C0 = 1 UNION SELECT 1")]
    [InlineData("C0\u00A0= 1")]
    public void Malformed_or_foreign_forms_are_refused(string text)
    {
        Assert.False(LobbyFilter.TryParse(text, out _, out var error));
        Assert.NotEmpty(error);
        Assert.Throws<FormatException>(() => LobbyFilter.Parse(text));
    }

    [Fact]
    public void Size_and_nesting_are_bounded()
    {
        // The brackets balance, so only their depth of 20 can be the reason for refusal.
        Assert.False(LobbyFilter.TryParse(new string('(', 20) + "C0 = 1" + new string(')', 20), out _, out _));
        // Forty comparisons joined by OR make 396 characters of otherwise valid text.
        Assert.False(LobbyFilter.TryParse(string.Join(" OR ", Enumerable.Repeat("C0 = 1", 40)), out _, out _));
        // Trailing blanks count towards the limit: this text is six characters over MaxLength.
        Assert.False(LobbyFilter.TryParse("C0 = 1" + new string(' ', LobbyFilter.MaxLength), out _, out _));
    }
}
