/*
 * Update moves _size by _speed times the frame time in the direction held by _isInc, then copies
 * it to the image and text, skipping either if missing. Both fields persist between frames, so
 * their initial values set where the bar starts and which way it moves.
 */
using System.Globalization;
using Zimo.Core;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>A demo progress bar that fills and empties endlessly at <see cref="_speed"/> per second (scaled time),
/// showing the fill as a whole percentage.</summary>
public sealed class GuiProgressBar : Behaviour
{
    public Image? _progressBar;
    public Text? _value;
    public float _speed = 1f;
    public bool _isInc = true;
    public float _size;

    protected override void Awake()
    {
        ToolDataIntegrity.CheckNotNull(_progressBar, () => name + " _progressBar");
        ToolDataIntegrity.CheckNotNull(_value, () => name + " _value");
    }

    protected override void Update()
    {
        var step = _speed * Zimo.Platform.Timing.Time.deltaTime;
        if (_isInc)
        {
            _size += step;
            if (_size >= 1f)
            {
                // Clamping drops the overshoot: 0.98 plus a step of 0.05 becomes 1, and the next
                // frame counts down.
                _size = 1f;
                _isInc = false;
            }
        }
        else
        {
            _size -= step;
            if (_size <= 0f)
            {
                _size = 0f;
                _isInc = true;
            }
        }
        if (_progressBar is not null) _progressBar.fillAmount = _size;
        // The cast truncates, so 0.999 shows as 99.
        if (_value is not null) _value.text = ((int)(_size * 100f)).ToString(CultureInfo.InvariantCulture);
    }
}
