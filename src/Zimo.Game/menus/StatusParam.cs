using System.Globalization;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>
/// One status bar row. Kinds: 0 a whole value; 1 a percentage (value × 100 with a " %" mark, bars from 0.49 to the
/// maximum); 2 one decimal with an " x" mark; 3 a slow and a fast speed on two lines, each against its own base, the part
/// above the base in <see cref="colorPlus"/> and below it in <see cref="colorMinus"/>. Rounding is to the nearest
/// integer, halves to even. Values given before it starts are drawn when it starts.
/// </summary>
public sealed class StatusParam : Behaviour
{
    public const float PercentBarFloor = 0.49f;

    public Text textValue = null!;
    public Text textPlus = null!;
    public Image imgBarBase = null!;
    public Image imgBarPlus = null!;
    public Image? imgBarBase2;
    public Image? imgBarPlus2;
    public int percentMarkSize = 24;
    public int xMarkSize = 24;
    public Color colorMinus = Color.FromBytes(230, 80, 70);
    public Color colorPlus = Color.clear;

    public bool isStarted;
    public float val;
    public int lv;
    public float baseVal;
    public float maxVal;
    public int flagVal = -1;
    public float val2;
    public float baseVal2;

    protected override void Start()
    {
        isStarted = true;
        if (flagVal >= 0) Draw();
    }

    /// <summary>A one-value row (kinds 0 to 2).</summary>
    public void SetValues(float value, int level, float baseValue, float maximum, int kind)
    {
        val = value;
        lv = level;
        baseVal = baseValue;
        maxVal = maximum;
        flagVal = kind;
        if (isStarted) Draw();
    }

    /// <summary>A two-speed row (kind 3).</summary>
    public void SetValues(float slow, float fast, int level, float slowBase, float fastBase, float maximum, int kind)
    {
        val = slow;
        val2 = fast;
        lv = level;
        baseVal = slowBase;
        baseVal2 = fastBase;
        maxVal = maximum;
        flagVal = kind;
        if (isStarted) Draw();
    }

    private void Draw()
    {
        textPlus.text = string.Format(CultureInfo.InvariantCulture, "Lv{0,2}", lv);
        if (flagVal > 2)
        {
            DrawTwoSpeeds();
            return;
        }
        textValue.text = ValueText(flagVal, val, percentMarkSize, xMarkSize);
        float v = val, b = baseVal, m = maxVal;
        if (flagVal == 1)
        {
            v -= PercentBarFloor;
            b -= PercentBarFloor;
            m -= PercentBarFloor;
        }
        imgBarPlus.fillAmount = Fill(v, m);
        imgBarBase.fillAmount = Fill(b, m);
    }

    /// <summary>The value text of kinds 0 to 2.</summary>
    public static string ValueText(int kind, float value, int percentMarkSize, int xMarkSize) => kind switch
    {
        1 => string.Format(CultureInfo.InvariantCulture, "{0}<size={1}> %</size>", (int)MathF.Round(value * 100f, MidpointRounding.ToEven), percentMarkSize),
        2 => string.Format(CultureInfo.InvariantCulture, "{0:F1}<size={1}> x</size>", value, xMarkSize),
        _ => ((int)MathF.Round(value, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture),
    };

    private void DrawTwoSpeeds()
    {
        textValue.text = string.Format(CultureInfo.InvariantCulture, "{0:F1}\n{1:F1}", val, val2);
        if (colorPlus.a <= 0f) colorPlus = imgBarPlus.color;
        Pair(imgBarPlus, imgBarBase, val, baseVal);
        if (imgBarPlus2 is not null && imgBarBase2 is not null) Pair(imgBarPlus2, imgBarBase2, val2, baseVal2);
    }

    private void Pair(Image plus, Image under, float value, float baseValue)
    {
        plus.fillAmount = Fill(MathF.Max(value, baseValue), maxVal);
        plus.color = value > baseValue ? colorPlus : colorMinus;
        under.fillAmount = Fill(MathF.Min(value, baseValue), maxVal);
    }

    private static float Fill(float value, float max) => max > 0f ? Math.Clamp(value / max, 0f, 1f) : 0f;
}
