namespace Zimo.Platform.Rendering;

/// <summary>Window size in pixels, taken from the render backend at the start of each frame (phase 1).</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1280;
    public static int height { get; internal set; } = 720;

    internal static void Reset()
    {
        width = 1280;
        height = 720;
    }
}
