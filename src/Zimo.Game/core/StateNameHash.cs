namespace Zimo.Core;

/// <summary>Animator state-name hashes until the engine's string-to-hash function is available.</summary>
internal static class StateNameHash
{
    internal static int Of(string name)
    {
        // FNV-1a over UTF-16 code units.
        var h = 2166136261u;
        foreach (var c in name)
        {
            h ^= c;
            h *= 16777619u;
        }
        return unchecked((int)h);
    }
}
