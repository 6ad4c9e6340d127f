using Zimo.Online;

namespace Zimo.Game.Tests.Online;

/// <summary>Inputs the fuzz pass found: each is refused with a reason, never with an exception.</summary>
public class PackDecodeFindingsTests
{
    // a player decision whose player name has a 7-bit length that reads below zero
    private const string NegativeTextLength = "010000000000004000000000010000f0fcceb0e909500000004108e5908d00000089ff0000806b000000bd0000000000000000027f00a100000000000000008000000000000180ff00000000007f800000000000400000000000ff01000000d20000ff0001040002000000000000047200ffffff7f00";

    [Theory]
    [InlineData(TimeWidth.Single)]
    [InlineData(TimeWidth.Double)]
    public void A_text_length_that_reads_negative_is_refused(TimeWidth width)
    {
        var pack = PackCodec.TryDecode(Convert.FromHexString(NegativeTextLength), width, out var failure, out var id);
        Assert.Null(pack);
        Assert.NotEqual(PackCodec.Failure.None, failure);
        Assert.Equal(1, id);
    }
}
