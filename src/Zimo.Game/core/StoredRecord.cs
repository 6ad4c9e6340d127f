namespace Zimo.Core;

internal static class StoredRecord
{
    /// <summary>The library name written ahead of stored classes; readers ignore it.</summary>
    internal const string Library = "Zimo.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
}
