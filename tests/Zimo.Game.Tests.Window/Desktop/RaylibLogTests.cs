/*
 * Provokes raylib warnings with a missing image and with CJK glyphs at three sizes, then reads
 * Debug's entries to see that the first kind arrives and the glyph-size kind does not.
 */
using Zimo.Platform;
using Zimo.Platform.Raylib;
using RL = Raylib_cs.Raylib;

namespace Zimo.Game.Tests.Desktop;

public sealed class RaylibLogTests
{
    [DisplayFact]
    public void Raylib_warnings_reach_our_log_without_the_glyph_size_noise()
    {
        using var window = new RaylibWindow(new WindowOptions { Width = 320, Height = 180, Msaa = false, TargetFps = 0 });
        // Cleared after the window opens, so messages from its start-up do not count below.
        Debug.ClearEntries();
        var image = RL.LoadImage("/nonexistent/zimo-missing.png");
        RL.UnloadImage(image);
        // A CJK face's bar reaches below the baseline: raylib warns about it at every atlas size.
        using var fonts = new RaylibFonts(japanesePath: SystemFonts.Japanese);
        foreach (var size in new[] { 13f, 40f, 150f })
        {
            fonts.AddText("|[]{}()", japanese: true);
            fonts.GetForDrawing(false, true, size);
        }

        var entries = Debug.Entries;
        // The prefix shows that the message came through our log hook.
        Assert.Contains(entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("raylib: ") && e.Message.Contains("zimo-missing.png"));
        Assert.DoesNotContain(entries, e => e.Message.Contains("bigger than expected"));
    }
}
