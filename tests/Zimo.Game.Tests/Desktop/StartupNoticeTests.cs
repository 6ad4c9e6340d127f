/*
 * Drives StartupNotice.Run without a real window and checks how it ends, which language it uses
 * and how it words an unusable data folder. FakeWindow stands in for the window: each RunFrame
 * call steps the headless Scenario once or performs a scripted click, key press or close. Probe
 * wraps it to read the popup after each frame, while the wording tests call StartupNotice
 * directly.
 */
using Zimo.App;
using Zimo.Platform.Input;
using Zimo.Platform.Services;
using Zimo.Platform.UI;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Desktop;

/// <summary>The window a second copy shows before it exits, driven headless through a fake window.</summary>
public sealed class StartupNoticeTests : IDisposable
{
    private readonly Scenario _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>Runs one frame per call; does what <see cref="Act"/> says at <see cref="ActAt"/>.</summary>
    private sealed class FakeWindow(Scenario s) : INoticeWindow
    {
        public int Frames;
        /// <summary>
        /// The largest int is never reached, so a window left at this default takes no action of
        /// its own.
        /// </summary>
        public int ActAt = int.MaxValue;
        public string Act = "";
        public bool Closed;
        public bool CloseRequested => Closed;

        public void RunFrame(bool last)
        {
            // A run that nothing ends stops here, and the frame count tells.
            if (Frames >= 600) Closed = true;
            // The count goes up before it is compared, so the first call is frame 1 and an ActAt
            // of 60 acts during the sixtieth. Key presses then go on to the step below.
            if (++Frames == ActAt)
            {
                switch (Act)
                {
                    case "OK": s.ClickUi("NativePopup/Window/Buttons/Button0"); return;
                    case "Enter": s.PressKey(Key.Enter); break;
                    case "Escape": s.PressKey(Key.Escape); break;
                    case "close": Closed = true; break;
                }
            }
            s.Step();
        }
    }

    [Theory]
    [InlineData("OK")]
    [InlineData("Enter")]
    [InlineData("Escape")]
    [InlineData("close")]
    public void The_message_shows_until_the_player_dismisses_it_or_closes_the_window(string act)
    {
        var window = new FakeWindow(_s) { ActAt = 60, Act = act };
        string? shown = null;
        // The first message seen is kept, so the popup's disappearance after dismissal does not
        // wipe it.
        StartupNotice.Run("Profile \"x\" is in use by another running copy of Zimo (/tmp/x).", new Probe(window, () =>
            shown ??= NativePopups.Top is { } p ? p.Message : null));

        Assert.Equal("Profile \"x\" is in use by another running copy of Zimo (/tmp/x).", shown);
        // Fewer than 60 frames would mean the notice ended before the player acted; up to three
        // more are allowed for the dismissal to take effect. A run that ignores the action reaches
        // 601 and fails.
        Assert.InRange(window.Frames, 60, 63);
    }

    [Fact]
    public void A_frame_count_ends_the_run_on_its_own()
    {
        var window = new FakeWindow(_s);
        StartupNotice.Run("in use", window, frames: 30);
        Assert.Equal(30, window.Frames);
        // The popup is still open, so it was the frame count and not a dismissal that ended the
        // run.
        Assert.True(NativePopups.Top is { IsOpen: true });
    }

    /// <summary>
    /// Japanese needs both conditions: without a suitable font a Japanese device gets English, and
    /// so does a French device that has the font.
    /// </summary>
    [Theory]
    [InlineData("en", true, false)]
    [InlineData("ja", true, true)]
    [InlineData("ja", false, false)]
    [InlineData("fr", true, false)]
    public void The_notice_is_Japanese_only_on_a_Japanese_device_with_a_Japanese_font(string language, bool japaneseFont, bool japanese)
    {
        // With "using var", the underscore is a real local and not a discard: it holds the
        // language override until the test ends.
        using var _ = Language.Use(language);
        var notice = StartupNotice.ProfileInUse("x", "/tmp/x");
        Assert.Equal(japanese ? "プロファイル「x」は、起動中の別の Zimo で使用されています（/tmp/x）。" : notice.English, StartupNotice.Wording(notice, japaneseFont));
    }

    public static TheoryData<string, string> UnusablePlaces => new()
    {
        { "data folder is a file", "フォルダーではなくファイル" },
        { "zimo.lock is a folder", "ロックファイル" },
        { "prefs.dat is a folder", "設定ファイル" },
    };

    /// <summary>The places the game's own checks find unusable, told in Japanese with the path.</summary>
    [Theory]
    [MemberData(nameof(UnusablePlaces))]
    public void An_unusable_data_place_is_told_in_Japanese_with_its_path(string what, string told)
    {
        var root = Directory.CreateTempSubdirectory("zimo-notice-").FullName;
        try
        {
            var folder = Path.Combine(root, "data");
            // The path the notice must name. For "zimo.lock is a folder" the first word gives
            // data/zimo.lock, and creating that directory creates the data folder above it as
            // well.
            string named;
            if (what == "data folder is a file")
            {
                File.WriteAllText(folder, "");
                named = folder;
            }
            else Directory.CreateDirectory(named = Path.Combine(folder, what.Split(' ')[0]));
            // Taking the lock and opening the settings follow one another, and whichever meets the
            // obstacle throws. Settings are opened while the lock is held, so a bad prefs.dat is
            // reached only after locking succeeds.
            var e = Assert.Throws<StorageUnusableException>(() =>
            {
                using var held = new DataFolders(root, folder, DataFolders.DefaultProfile).TryLock();
                _ = new PrefsStore(folder);
            });

            var notice = StartupNotice.DataUnusable(e);
            // Trimming the exception's own full stop before adding one keeps the sentence from
            // ending in two.
            Assert.Equal($"Zimo cannot use its data folder: {e.Message.TrimEnd('.')}.", notice.English);
            Assert.StartsWith("Zimo のデータフォルダーを使用できません。\n" + named + " ", notice.Japanese);
            Assert.Contains(told, notice.Japanese);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>Passes frames on and reads the popup as it is drawn.</summary>
    private sealed class Probe(FakeWindow inner, Action read) : INoticeWindow
    {
        public bool CloseRequested => inner.CloseRequested;

        public void RunFrame(bool last)
        {
            // The frame runs first, so the read sees a popup that this very frame brought up.
            inner.RunFrame(last);
            read();
        }
    }
}
