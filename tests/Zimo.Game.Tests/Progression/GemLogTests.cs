/*
 * Checks how DataManager keeps its gem-log table T_GL in step with the server: a row holds sd 0
 * until a matching reply turns it to 1. Rows are inserted directly or made by UseGem, sent through
 * the real web client to a fake HTTP layer, and read back with TestBed.GemLog. Tests that wait for
 * a reply pace the scenario to real time; the others step frames or hand a reply straight to the
 * callback.
 */
using System.Net;
using Zimo.Game.Tests.Core;
using Zimo.Game.Tests.WebApi;
using Zimo.Platform;
using Zimo.Platform.Services;

namespace Zimo.Game.Tests.Progression;

public sealed class GemLogTests
{
    private static void AddRow(TestBed bed, int k, string ti, int ap, int af, int sd) =>
        Fixtures.Run(bed.PData, $"INSERT INTO T_GL (k, ti, ap, af, sd) VALUES ({k}, '{ti}', {ap}, {af}, {sd})");

    [Fact]
    public void Unsent_rows_are_resent_after_half_a_second_then_one_second_apart()
    {
        using var bed = new TestBed();
        AddRow(bed, 2, "638700000000000001", 1, 0, 0);
        // Already marked sent (sd 1), so it must be missing from the requests below, while the
        // three rows with sd 0 must all be there.
        AddRow(bed, 0, "638700000000000002", 0, 1, 1);
        AddRow(bed, 4, "638700000000000003", 5, 6, 0);
        AddRow(bed, 3, "638700000000000004", 0, 9, 0);

        bed.Data.CheckAndSendGemLog();
        var sentAt = new List<int>();
        for (var sent = 0; bed.Scenario.Frame < 200;)
        {
            bed.Scenario.Step();
            // Notes the current frame once per newly running request, so two starts in one frame
            // would show as a repeated number. At 60 frames a second, frame 30 is half a second
            // in.
            for (; sent < Web.Session.RunningCount; sent++) sentAt.Add(bed.Scenario.Frame);
        }

        Assert.Equal([30, 90, 150], sentAt);
        bed.Http.WaitForRequests(3);
        // Requests may reach the fake server in another order than they were started, so they are
        // sorted by ti; its values have equal length, which makes text order match number order.
        var sentRows = bed.Requests("gemlog.php").Select(f => (f["diu"], f["k"], f["ti"], f["ap"], f["af"])).OrderBy(f => f.Item3);
        Assert.Equal([("77", "2", "638700000000000001", "1", "0"), ("77", "4", "638700000000000003", "5", "6"), ("77", "3", "638700000000000004", "0", "9")], sentRows);
    }

    public static TheoryData<string, bool> Replies => new()
    {
        { """{"errcd":0,"kind":2,"tick":"638700000000000001"}""", true },
        { """{"errcd":"0","kind":"2","tick":638700000000000001}""", true },
        { """{"errcd":1,"kind":2,"tick":"638700000000000001"}""", false },
        { """{"kind":2,"tick":"638700000000000001"}""", false },
        { """{"errcd":0,"kind":4,"tick":"638700000000000001"}""", false },
        { "", false },
        { "<html>Bad Gateway</html>", false },
        { "[0]", false },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_row_is_marked_sent_only_by_a_reply_with_errcd_0_naming_it(string reply, bool marked)
    {
        using var bed = new TestBed();
        AddRow(bed, 2, "638700000000000001", 1, 0, 0);
        // Shares its ti with the row above and differs only in k, so a reply must match on both to
        // mark the right row.
        AddRow(bed, 0, "638700000000000001", 0, 1, 0);

        bed.Data.CallbackSendGemLog(reply);

        var sd = bed.GemLog().Select(r => r.Sd).ToList();
        Assert.Equal([0L, marked ? 1L : 0L], sd);
    }

    [Fact]
    public void A_spending_is_confirmed_through_the_server_echo()
    {
        using var bed = new TestBed(paced: true);
        bed.Http.Respond = (request, token) =>
        {
            // Echoes the posted k and ti as kind and tick, the pair that a reply must name for its
            // row to be marked.
            var f = FakeWeb.Fields(request.Content!.ReadAsStringAsync(token).Result).ToDictionary(p => p.Key, p => p.Value);
            return FakeWeb.Answer(HttpStatusCode.OK, $$"""{"errcd":0,"kind":{{f["k"]}},"tick":"{{f["ti"]}}"}""")(request, token);
        };
        bed.Player.gemsfree = 1;

        bed.Data.UseGem(1, 3);
        bed.Scenario.RunUntil(() => Debug.Entries.Any(e => e.Message == "UpdateGemLogSend"), 600, "the row is marked sent");

        Assert.Equal(1L, bed.GemLog().Single().Sd);
        Assert.Contains(Debug.Entries, e => e.Message == $"errcd:0 kind:3 tick:{TestBed.Start.Ticks}");
    }

    [Fact]
    public void A_failed_request_leaves_the_row_for_the_next_start()
    {
        using var bed = new TestBed(paced: true);
        bed.Http.Respond = FakeWeb.Answer(HttpStatusCode.ServiceUnavailable, "");
        bed.Player.gemsfree = 1;

        bed.Data.UseGem(1, 0);
        bed.Scenario.RunUntil(() => Web.Session.RunningCount == 0, 600, "the request ends");
        // Gives the failed reply a few frames to be handled before the row is read.
        bed.Scenario.Step(2);

        Assert.Equal(0L, bed.GemLog().Single().Sd);
        bed.Data.CheckAndSendGemLog();
        bed.Scenario.RunUntil(() => bed.Http.Seen.Count == 2, 600, "the row is sent again");
    }
}
