using Zimo.Core;

namespace Zimo.Assets;

/// <summary>The authored fighter values of every character type.</summary>
public static partial class FighterTable
{
    /// <summary>The values of a type; a type outside 0..11 gets type 0's.</summary>
    public static FighterTemplateData For(int type) => Rows[type is >= 0 and < CharacterValues.TypeCount ? type : 0];
}
