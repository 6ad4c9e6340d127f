/*
 * Checks two lobby rules through static methods: the order of regions by ping and the length of a
 * room password.
 */
using Zimo.Online;

namespace Zimo.Game.Tests.Online;

/// <summary>The lobby popups' rules on their own, without a lobby or a service.</summary>
public sealed class LobbyPopupRuleTests
{
    [Fact]
    public void Equal_pings_keep_the_services_order()
    {
        // Regions b and c tie at 35 and keep their given order, so the sort must be stable; 0 and
        // 9999 sort as plain numbers.
        var sorted = SelectRegionDialog.SortByPing([new("a", 120), new("b", 35), new("c", 35), new("d", 9999), new("e", 0)]);
        Assert.Equal(new[] { "e", "b", "c", "a", "d" }, sorted.Select(r => r.Code));
    }

    [Theory]
    [InlineData("abc", true)]
    [InlineData(" ab ", false)]
    [InlineData("  abc  ", true)]
    [InlineData("abcdefghij", true)]
    [InlineData("abcdefghijk", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    public void A_room_password_has_3_to_10_characters_after_trimming(string typed, bool ok) =>
        Assert.Equal(ok, RoomPasswordDialog.IsValidPassword(typed));
}
