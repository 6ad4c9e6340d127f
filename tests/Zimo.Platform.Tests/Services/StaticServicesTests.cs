/*
 * Tests services that work through process-wide state: the URL opener, the consent flow, the
 * preferences saved by the frame tick, and the device language. Their classes share one collection
 * that does not run in parallel with others, because they replace static launchers, stores and
 * flags. Whatever a test replaces it also puts back, in Dispose or in a finally block, so that the
 * next test starts from the usual state. Consent answers arrive by callback, after ticks of the
 * script or when the main thread queue is run.
 */
using System.Diagnostics;
using Zimo.Platform.Services;
using Zimo.Platform.Timing;

namespace Zimo.Platform.Tests.Services;

[CollectionDefinition(Name, DisableParallelization = true)]
public class ServiceStatics
{
    public const string Name = "Service statics";
}

[Collection(ServiceStatics.Name)]
public class UrlOpenerTests : IDisposable
{
    private readonly List<ProcessStartInfo> _started = new();

    public UrlOpenerTests() => UrlOpener.UseLauncher(p => { _started.Add(p); return true; });

    public void Dispose() => UrlOpener.UseLauncher(null);

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript:alert(1)")]
    [InlineData("data:text/html,<script>x</script>")]
    [InlineData("guide.html")]
    [InlineData("//example.com/x")]
    [InlineData("ftp://example.com/")]
    [InlineData("http://")]
    [InlineData("https://exa mple.com/")]
    [InlineData("https://example.com/\n--new-window")]
    [InlineData("")]
    [InlineData(null)]
    public void Refuses_anything_but_absolute_http_and_https(string? url)
    {
        var logStart = Debug.Entries.Count;
        Assert.False(UrlOpener.Open(url));
        Assert.Empty(_started);
        // A refused address must not be copied into the log. Empty and null are left out, as every
        // message contains the empty string and a null would throw.
        if (!string.IsNullOrEmpty(url))
            Assert.DoesNotContain(Debug.Entries.Skip(logStart), e => e.Message.Contains(url));
    }

    [Theory]
    [InlineData("https://example.com/zimo/guide?lang=ja&x=1")]
    [InlineData("http://127.0.0.1:29740/store")]
    public void Opens_with_the_desktop_opener_and_an_argument_list(string url)
    {
        Assert.True(UrlOpener.Open(url));
        var start = Assert.Single(_started);
        Assert.Equal("xdg-open", start.FileName);
        Assert.False(start.UseShellExecute);
        // The address is a single list element and no shell is involved, so characters such as &
        // and ? reach the opener unchanged.
        Assert.Equal(new[] { url }, start.ArgumentList);
        Assert.Equal("", start.Arguments);
    }
}

[Collection(ServiceStatics.Name)]
public class ConsentTests
{
    [Fact]
    public void Scripted_answers_come_after_their_frames_and_a_never_step_stays_silent()
    {
        // One step is used per request: "2" on the third tick, then no answer at all, then "1" on
        // the first tick.
        var consent = new ScriptedConsent(new ScriptedConsent.Step("2", 3), ScriptedConsent.Step.Never, new ScriptedConsent.Step("1", 1));
        var answers = new List<string>();
        consent.CheckConsent(answers.Add);
        consent.Tick();
        consent.Tick();
        Assert.Empty(answers);
        consent.Tick();
        Assert.Equal(new[] { "2" }, answers);

        consent.RecheckConsent(answers.Add); // never answered
        consent.RecheckConsent(answers.Add);
        consent.RecheckConsent(answers.Add); // beyond the script
        // Of the three open requests only the second has an answer left, so ten ticks add just
        // "1".
        for (var i = 0; i < 10; i++) consent.Tick();
        Assert.Equal(new[] { "2", "1" }, answers);
        // Requests counts calls, including the two that were never answered.
        Assert.Equal(4, consent.Requests);
    }

    [Fact]
    public void A_request_made_inside_an_answer_waits_for_a_later_frame()
    {
        var consent = ScriptedConsent.Always("0", 1);
        var frames = new List<int>();
        var frame = 0;
        // Asks again from inside the answer until three frames are recorded. If a new request were
        // served in the same tick, the frames would read 1, 1, 1.
        void Answer(string _) { frames.Add(frame); if (frames.Count < 3) consent.RecheckConsent(Answer); }
        consent.CheckConsent(Answer);
        for (frame = 1; frame <= 5; frame++) consent.Tick();
        Assert.Equal(new[] { 1, 2, 3 }, frames);
    }

    [Fact]
    public void The_desktop_has_no_plugin_and_answers_zero_through_the_main_thread_queue()
    {
        var desktop = new DesktopConsent();
        string? answer = null;
        desktop.CheckConsent(a => answer = a);
        // The answer is queued and not given inside CheckConsent, so it arrives only when the
        // queue is run.
        MainThreadQueue.RunPending();
        Assert.False(desktop.HasPlugin);
        Assert.Equal("0", answer);
    }
}

[Collection(ServiceStatics.Name)]
public class PlatformServicesTests
{
    [Fact]
    public void A_set_is_on_disk_when_the_frame_tick_ends()
    {
        using var dir = new TempFolder();
        var previous = Prefs.Store;
        try
        {
            Prefs.Use(new PrefsStore(dir.Path));
            Prefs.SetFloat("KeySEVolume", 0.3f);
            // No save or flush is called here; the frame tick alone must bring the value to disk.
            PlatformServices.Tick();
            // A second store on the same folder reads the file, not the memory of the first.
            Assert.Equal(0.3f, new PrefsStore(dir.Path).GetFloat("KeySEVolume"));
        }
        finally
        {
            Prefs.Use(previous);
        }
    }

    [Fact]
    public void Forcing_english_overrides_a_japanese_system()
    {
        var language = Device.LanguageCode;
        try
        {
            Device.LanguageCode = "ja";
            Assert.True(Device.IsJapanese);
            Device.ForceEnglish = true;
            Assert.False(Device.IsJapanese);
        }
        finally
        {
            // Both values are static and would otherwise change the language seen by later tests.
            Device.ForceEnglish = false;
            Device.LanguageCode = language;
        }
    }
}
