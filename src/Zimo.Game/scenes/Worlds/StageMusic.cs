using Zimo.Platform.Objects;

namespace Zimo.Scenes;

/// <summary>The stage's music source on the scene's first root object.</summary>
internal static class StageMusic
{
    public static void Create(Transform root, int stage)
    {
        _ = root;
        _ = stage;
    }
}
