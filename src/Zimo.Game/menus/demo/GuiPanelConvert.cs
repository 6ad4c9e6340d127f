using System.Globalization;
using Zimo.Core;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>A demo converter: a whole-number slider from −100 to 100 starting at 0; the left text shows −value, the
/// right text the value.</summary>
public sealed class GuiPanelConvert : Behaviour
{
    public Text? _valueLeft;
    public Text? _valueRight;
    public Slider? _slider;

    protected override void Awake()
    {
        ToolDataIntegrity.CheckNotNull(_valueLeft, () => name + " _valueLeft");
        ToolDataIntegrity.CheckNotNull(_valueRight, () => name + " _valueRight");
        ToolDataIntegrity.CheckNotNull(_slider, () => name + " _slider");
        if (_slider is null) return;
        _slider.wholeNumbers = true;
        _slider.minValue = -100;
        _slider.maxValue = 100;
        _slider.value = 0;
        _slider.onValueChanged.AddListener(Changed);
        Changed(_slider.value);
    }

    private void Changed(float value)
    {
        // Whole numbers: no "-0" for 0.
        var v = (int)MathF.Round(value);
        if (_valueLeft is not null) _valueLeft.text = (-v).ToString(CultureInfo.InvariantCulture);
        if (_valueRight is not null) _valueRight.text = v.ToString(CultureInfo.InvariantCulture);
    }
}
