/*
 * Checks the app's common message and confirm popups, the store review request, the store page
 * link and the notice about unreadable stored data. Each test builds an AppFixture, acts on its
 * app or data manager, and looks at what reached app.Popups: Shown lists the popups in order, and
 * Press answers one by button index. Message and confirm popups have separate flags, and a second
 * request of the same kind is dropped while its flag is set. The review tests depend on a stored
 * date, so they work with the fixture's clock.
 */
using Zimo.Core;
using Zimo.Platform.Services;

namespace Zimo.Game.Tests.Core;

public sealed class PopupTests
{
    [Fact]
    public void Two_message_popups_asked_for_together_show_only_the_first_and_the_flag_clears_after_the_callback()
    {
        using var app = new AppFixture();
        var a = app.App;
        var order = new List<string>();
        a.ShowCommonMessageDialog("first", "Fine", false, "T", () =>
        {
            // The flag is read while the callback runs: a message popup clears it after its
            // callback, a confirm popup before.
            order.Add("callback, flag " + a.isCmnMsgDialogShown);
            // Asked for inside the callback: dropped, the flag is still set.
            a.ShowCommonMessageDialog("from callback", false, "");
        });
        a.ShowCommonMessageDialog("second", false, "");
        Assert.Single(app.Popups.Shown);
        Assert.Equal(("T", "first", "Fine"), (app.Popups.Shown[0].Title, app.Popups.Shown[0].Message, app.Popups.Shown[0].Buttons[0]));
        Assert.True(a.isCmnMsgDialogShown);

        app.Popups.Press(0);
        Assert.Equal(new[] { "callback, flag True" }, order);
        Assert.Single(app.Popups.Shown);
        Assert.False(a.isCmnMsgDialogShown);

        // With the flag clear again the request goes through. This call names no button, so the
        // label falls back to OK, and the count is 2 because the dropped requests left no entry.
        a.ShowCommonMessageDialog("third", false, "");
        Assert.Equal(("OK", 2), (app.Popups.Shown[^1].Buttons[0], app.Popups.Shown.Count));
    }

    [Fact]
    public void Confirm_popup_offers_cancel_then_ok_and_ok_passes_its_value_after_the_flag_is_cleared()
    {
        using var app = new AppFixture();
        var a = app.App;
        var got = new List<string>();
        a.ShowCommonConfirmDialog("Sure?", 3, v => got.Add($"ok {v} flag {a.isCmnConfirmDialogShown}"), () => got.Add("cancel"));
        a.ShowCommonConfirmDialog("Dropped", 4, _ => got.Add("dropped"), null);
        Assert.Single(app.Popups.Shown);
        // The list order is the index Press takes. Without labels Cancel is 0 and OK is 1, but the
        // overload with two labels puts the accepting button at 0.
        Assert.Equal(new[] { "Cancel", "OK" }, app.Popups.Shown[0].Buttons);
        Assert.Equal("", app.Popups.Shown[0].Title);

        app.Popups.Press(1);
        Assert.Equal(new[] { "ok 3 flag False" }, got);
    }

    [Fact]
    public void A_confirm_callback_may_open_the_next_confirm_popup()
    {
        using var app = new AppFixture();
        var a = app.App;
        var second = false;
        // The inner request works because the confirm flag is already down when the first callback
        // runs. Were it cleared afterwards, "Two" would be dropped and Shown would stay at 1.
        a.ShowCommonConfirmDialog("One", "Yes", "No", () => a.ShowCommonConfirmDialog("Two", 1, _ => second = true, null), null);
        Assert.Equal(new[] { "Yes", "No" }, app.Popups.Shown[0].Buttons);
        app.Popups.Press(0);
        Assert.Equal(2, app.Popups.Shown.Count);
        Assert.True(a.isCmnConfirmDialogShown);
        app.Popups.Press(1);
        Assert.True(second);
        Assert.False(a.isCmnConfirmDialogShown);
    }

    [Fact]
    public void Message_and_confirm_popups_are_counted_apart()
    {
        using var app = new AppFixture();
        app.App.ShowCommonMessageDialog("m", false, "");
        app.App.ShowCommonConfirmDialog("c", 0, null, null);
        Assert.Equal(2, app.Popups.Shown.Count);
    }

    [Fact]
    public void Store_review_is_asked_for_on_the_first_due_day_with_level_5_cleared_and_then_again_14_days_on()
    {
        using var app = new AppFixture();
        app.Popups.StoreReviewAvailable = true;
        app.Step();
        var a = app.App;

        a.CheckAndShowStoreReview();
        Assert.Equal(0, app.Popups.ReviewRequests);

        // The check above asked for nothing because level 5 was not cleared, and it left the date
        // alone, so this one can still ask on the same day. It then stores the next due day, 14
        // days ahead.
        app.ClearedLevels.Add(5);
        a.CheckAndShowStoreReview();
        Assert.Equal(1, app.Popups.ReviewRequests);
        Assert.Equal(20260328, app.Data.StoreReviewYMD);
        Assert.Equal(20260328, Prefs.GetInt("KeyStoreReview"));

        app.Clock.Advance(TimeSpan.FromDays(1));
        a.CheckAndShowStoreReview();
        Assert.Equal(1, app.Popups.ReviewRequests);

        // 1 + 13 days lands exactly on the stored day, so the due day itself counts.
        app.Clock.Advance(TimeSpan.FromDays(13));
        a.CheckAndShowStoreReview();
        Assert.Equal(2, app.Popups.ReviewRequests);
    }

    [Fact]
    public void Without_a_store_review_nothing_happens_and_the_date_stays()
    {
        using var app = new AppFixture();
        app.Step();
        app.ClearedLevels.Add(5);
        app.App.CheckAndShowStoreReview();
        // Level 5 is cleared and the day is due, so the missing review service is what holds the
        // request back. Moving the date here would cost the player 14 days.
        Assert.Equal((0, 20260314), (app.Popups.ReviewRequests, app.Data.StoreReviewYMD));
    }

    [Fact]
    public void Store_page_opens_the_configured_address_in_the_browser()
    {
        using var app = new AppFixture();
        var opened = new List<string>();
        // The launcher is static and would outlast this test, so the finally block resets it with
        // null even when the jump throws.
        UrlOpener.UseLauncher(p =>
        {
            opened.AddRange(p.ArgumentList);
            return true;
        });
        try
        {
            app.App.JumpToStoreThisApp();
        }
        finally
        {
            UrlOpener.UseLauncher(null);
        }
        Assert.Equal(new[] { Settings.Current.Get(SettingKeys.StorePageUrl) }, opened);
    }

    [Fact]
    public void A_stored_record_that_cannot_be_read_is_reported_once_as_a_message_popup()
    {
        using var app = new AppFixture();
        app.Step();
        // The private method is found by its name as text: after a rename GetMethod returns null
        // and the Invoke calls throw.
        var raise = typeof(DataManager).GetMethod("NotifyUnreadable", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        raise.Invoke(app.Data, null);
        raise.Invoke(app.Data, null);
        Assert.Single(app.Popups.Shown);
        Assert.Equal(DataManager.StoredDataUnreadableText, app.Popups.Shown[0].Message);
    }

    [Theory]
    [InlineData("en", DataManager.StoredDataUnreadableText)]
    [InlineData("ja", "セーブデータを読み込めなかったため、セーブデータを守るために、読み込めない間の進行状況は保存されません。読み込めるようになると保存を続けます。")]
    public void A_stored_record_that_cannot_be_read_is_reported_in_the_game_s_language(string language, string message)
    {
        using var app = new AppFixture();
        using var lang = Language.Use(language);
        app.Step();
        typeof(DataManager).GetMethod("NotifyUnreadable", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(app.Data, null);
        Assert.Equal(message, Assert.Single(app.Popups.Shown).Message);
    }
}
