using Xunit;

namespace Zimo.TestKit;

/// <summary>Checks on a picture of a platform popup alone in a window.</summary>
public static class PopupPicture
{
    /// <summary>The popup's white window sits in the middle of the dimmed window, with the message's dark text on it.</summary>
    public static void AssertMessageShown(PngImage png)
    {
        static bool White(PngImage png, int x, int y) => png[x, y] is { R: > 240, G: > 240, B: > 240 };
        int white = 0, left = png.Width, right = 0, top = png.Height, bottom = 0;
        for (var y = png.Height / 3; y < png.Height * 2 / 3; y++)
            for (var x = png.Width / 3; x < png.Width * 2 / 3; x++)
            {
                if (!White(png, x, y)) continue;
                white++;
                (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y), Math.Max(bottom, y));
            }
        Assert.True(white > png.Width * png.Height / 40, $"{white} white pixels where the message should be");
        var ink = 0;
        for (var y = top; y <= bottom; y++)
            for (var x = left; x <= right; x++)
                if (png[x, y] is { R: < 110, G: < 110, B: < 120 }) ink++;
        Assert.True(ink > 300, $"{ink} dark pixels of text on the popup's window");
    }
}
