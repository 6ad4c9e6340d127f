namespace Zimo.Core;

/// <summary>Constants shared by the screens.</summary>
public static class GlobalDef
{
    /// <summary>Seconds the scene-change overlay takes to cover the screen.</summary>
    public const float FadeInCanvasTime = 0.45f;

    /// <summary>Seconds the scene-change overlay takes to uncover the new screen.</summary>
    public const float FadeOutCanvasTime = 0.45f;
}
