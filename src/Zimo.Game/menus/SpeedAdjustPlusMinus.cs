/*
 * Lets the player step a slow and a fast speed up or down and reports both speeds after each step.
 * SetValues supplies the step, range, bases, limits and callback; the four click handlers share
 * Step, which changes one speed, redraws and then calls back. Draw sets which buttons are enabled,
 * and Step relies on that state to refuse clicks at a bound.
 */
using System.Globalization;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>
/// The slow and fast speed stepper of one ball kind: each speed moves in steps within base ± range and within the
/// speed limits. A range smaller than the one before pulls both speeds back inside (the slow one first) and reports
/// them. The limit checks allow 0.01 for float error.
/// </summary>
public sealed class SpeedAdjustPlusMinus : Behaviour
{
    public const float DisableButtonAlpha = 0.5f;
    /// <summary>
    /// Lets a speed within 0.01 of a bound count as being on it, since repeated float steps may not
    /// land exactly there.
    /// </summary>
    private const float Tolerance = 0.01f;

    public Text textRnage = null!;
    public CanvasGroup canvGpSMinus = null!;
    public CanvasGroup canvGpSPlus = null!;
    public CanvasGroup canvGpFMinus = null!;
    public CanvasGroup canvGpFPlus = null!;
    public GameObject? objSMIN;
    public GameObject? objSMAX;
    public GameObject? objFMIN;
    public GameObject? objFMAX;

    public bool isStarted;
    public float valStep;
    public float valRange;
    public float valSBase;
    public float valFBase;
    /// <summary>
    /// Despite the name, this holds the speed itself, not its distance from valSBase; the same goes
    /// for offsetFVal.
    /// </summary>
    public float offsetSVal;
    public float offsetFVal;
    public float min;
    public float max;
    public Action<float, float>? callbackOffsetValue;

    protected override void Start()
    {
        isStarted = true;
        Draw();
    }

    public void SetValues(float step, float range, float sBase, float fBase, float sVal, float fVal, float minimum, float maximum, Action<float, float>? callback)
    {
        // Must be compared before valRange is overwritten below. valRange starts at 0, so a first
        // call with a range of zero or more never counts as smaller.
        var smaller = range < valRange;
        valStep = step;
        valRange = range;
        valSBase = sBase;
        valFBase = fBase;
        offsetSVal = sVal;
        offsetFVal = fVal;
        min = minimum;
        max = maximum;
        callbackOffsetValue = callback;
        Debug.Log($"SpeedAdjust step {step} range {range} base {sBase}/{fBase} values {sVal}/{fVal} limits {minimum}-{maximum}");
        if (smaller)
        {
            offsetSVal = Clamp(offsetSVal, valSBase);
            offsetFVal = Clamp(offsetFVal, valFBase);
            callbackOffsetValue?.Invoke(offsetSVal, offsetFVal);
            return;
        }
        if (isStarted) Draw();
    }

    /// <summary>
    /// Later checks win, so the fixed limits are applied after the range on each side. With base 5,
    /// range 1 and min 4.5, a value of 3 is raised to 4 and then to 4.5.
    /// </summary>
    private float Clamp(float v, float baseValue)
    {
        if (v < baseValue - valRange) v = baseValue - valRange;
        if (v < min) v = min;
        if (v > baseValue + valRange) v = baseValue + valRange;
        if (v > max) v = max;
        return v;
    }

    public void OnClickSMinus() => Step(ref offsetSVal, valSBase, -1, canvGpSMinus);
    public void OnClickSPlus() => Step(ref offsetSVal, valSBase, 1, canvGpSPlus);
    public void OnClickFMinus() => Step(ref offsetFVal, valFBase, -1, canvGpFMinus);
    public void OnClickFPlus() => Step(ref offsetFVal, valFBase, 1, canvGpFPlus);

    /// <summary>
    /// Works on the field itself through ref, so Draw and the callback below already see the new
    /// speed. A step that would overshoot stops at the bound: from 1.2 with step 0.5, base 1 and
    /// range 0.3, plus gives 1.3.
    /// </summary>
    private void Step(ref float value, float baseValue, int direction, CanvasGroup button)
    {
        if (!button.interactable) return;
        if (direction < 0)
        {
            value -= valStep;
            if (value < baseValue - valRange) value = baseValue - valRange;
            if (value < min) value = min;
        }
        else
        {
            value += valStep;
            if (value > baseValue + valRange) value = baseValue + valRange;
            if (value > max) value = max;
        }
        Draw();
        callbackOffsetValue?.Invoke(offsetSVal, offsetFVal);
        Core.SoundManager.Instance?.PlaySE(Core.SoundManager.SEID.Switch);
    }

    private void Draw()
    {
        Pair(offsetSVal, valSBase, canvGpSMinus, canvGpSPlus, objSMIN, objSMAX);
        Pair(offsetFVal, valFBase, canvGpFMinus, canvGpFPlus, objFMIN, objFMAX);
        textRnage.text = RangeText(valRange);
    }

    private void Pair(float v, float baseValue, CanvasGroup minus, CanvasGroup plus, GameObject? minMark, GameObject? maxMark)
    {
        // A button is off when either bound on its side is reached. With base 1 and range 0.3, a
        // speed of 0.7 gives 0.69 < 0.7, so minus is disabled.
        LvUpPlusMinusXP.Enable(minus, !(v - Tolerance < baseValue - valRange || v - Tolerance < min));
        LvUpPlusMinusXP.Enable(plus, !(v + Tolerance > baseValue + valRange || v + Tolerance > max));
        // The marks follow only the fixed limits; reaching the edge of the range disables a button
        // without showing one.
        minMark?.SetActive(v - Tolerance < min);
        maxMark?.SetActive(v + Tolerance > max);
    }

    /// <summary>"± " and the range in the shortest general form of up to 7 significant digits ("± 0.9", "± 0").</summary>
    public static string RangeText(float range) => "± " + range.ToString("G7", CultureInfo.InvariantCulture);
}
