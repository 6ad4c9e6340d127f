using Zimo.Assets;
using System.Globalization;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;
using Random = Zimo.Platform.Random;

namespace Zimo.Core;

/// <summary>Small routines of the data manager: the shuffle, the base-36 text, the name cut and the status shortcut.</summary>
public partial class DataManager
{
    public const int PlayerNameMaxLength = 20;

    private const string Base36Letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    /// <summary>The selected character's status with its saved progress.</summary>
    public CharacterStatus GetSelectedCharStatus() => GetCharacterStatus(SelectedCharacter, SelectedCharVariation, true);

    /// <summary>Shuffles in place with the engine's random numbers; every order is equally likely.</summary>
    public static void ShuffleArray<T>(T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        for (var n = array.Length; n >= 2; n--)
        {
            var j = Random.Range(0, n);
            (array[j], array[n - 1]) = (array[n - 1], array[j]);
        }
    }

    /// <summary>
    /// Eight base-36 digits (0-9, A-Z), most significant first. A digit outside 1 to 35 is written "0", so a value of
    /// 36^8 or more keeps only its lowest seven digits after a leading "0", and a negative value gives "00000000".
    /// </summary>
    public static string Convert10to36(long value)
    {
        Span<char> digits = stackalloc char[8];
        for (var p = 7; p >= 0; p--)
        {
            var power = 1L;
            for (var i = 0; i < p; i++) power *= 36;
            var d = value / power;
            digits[7 - p] = d is >= 1 and <= 9 ? (char)('0' + d) : d is >= 10 and <= 35 ? Base36Letters[(int)d - 10] : '0';
            value -= d * power;
        }
        return new string(digits);
    }

    /// <summary>The name cut to its first 20 UTF-16 units, one fewer when the cut would split a surrogate pair.</summary>
    public static string PlayerNameSub(string name)
    {
        if (name is null || name.Length <= PlayerNameMaxLength) return name ?? "";
        var length = char.IsHighSurrogate(name[PlayerNameMaxLength - 1]) ? PlayerNameMaxLength - 1 : PlayerNameMaxLength;
        return name[..length];
    }

    /// <summary>The character's thumbnail, the sprite "cth_{type}_{variation}".</summary>
    public Sprite GetCharThumbSprite(int type, int variation) => SpriteAtlas.GetSprite(CharacterThumbnails.SpriteName(type, variation));

    /// <summary>The stage's thumbnail, the sprite "btlscene_{stage}".</summary>
    public Sprite GetWorldSceneThumbSprite(int stage) => SpriteAtlas.GetSprite("btlscene_" + stage.ToString(CultureInfo.InvariantCulture));

    /// <summary>A new fighter model of the selected character under <paramref name="parent"/>.</summary>
    public GameObject GetCharacterBaseModel(Transform? parent) => GetCharacterBaseModel(SelectedCharacter, parent);

    /// <summary>A new fighter of a character type (its template: puppet, animator, fighter component) under
    /// <paramref name="parent"/>, in colour variation 0.</summary>
    public GameObject GetCharacterBaseModel(int type, Transform? parent) => Instantiate(() => FighterTemplates.Create(type), parent);
}
