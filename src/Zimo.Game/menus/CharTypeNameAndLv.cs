/*
 * Keeps a type name, variation name and level and shows them as one rich-text line. Values set
 * before Start are only stored and drawn by Start; later calls to SetValues redraw at once.
 */
using System.Globalization;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>The status panel's label: type name, a smaller variation name and the total level in <see cref="colorLv"/>.</summary>
public sealed class CharTypeNameAndLv : Behaviour
{
    public Text textNameAndLv = null!;
    public Color colorLv = Color.FromBytes(255, 214, 64);
    public float sizeVariation = 30f;
    public int charVariSpaces = 1;
    public int nameLvSpaces = 2;

    public string sCharTypeName = "";
    public string sVariationName = "";
    public int lv;
    public bool isStarted;

    protected override void Start()
    {
        isStarted = true;
        // An empty type name means there is nothing to show yet, so the label's text is left
        // alone.
        if (sCharTypeName != "") Draw();
    }

    public void SetValues(string typeName, string variationName, int level)
    {
        sCharTypeName = typeName ?? "";
        sVariationName = variationName ?? "";
        lv = level;
        if (isStarted) Draw();
    }

    private void Draw() => textNameAndLv.text = Label(sCharTypeName, sVariationName, lv, charVariSpaces, nameLvSpaces, sizeVariation, colorLv);

    /// <summary>
    /// With the default settings "Ryu", "Red" and 7 give "Ryu &lt;size=30&gt;Red&lt;/size&gt;
    /// &lt;color=#FFD640&gt;Lv 7&lt;/color&gt;". The level is padded to two places, and negative
    /// space counts are treated as 0.
    /// </summary>
    public static string Label(string typeName, string variationName, int level, int variationSpaces, int levelSpaces, float variationSize, Color levelColor) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}<size={2}>{3}</size>{4}<color=#{5}>Lv{6,2}</color>",
            typeName, new string(' ', Math.Max(0, variationSpaces)), variationSize.ToString(CultureInfo.InvariantCulture), variationName,
            new string(' ', Math.Max(0, levelSpaces)), Hex(levelColor), level);

    private static string Hex(Color c)
    {
        // Clamping keeps each channel within two hex digits.
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}", B(c.r), B(c.g), B(c.b));
    }
}
