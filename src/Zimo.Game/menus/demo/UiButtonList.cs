using System.Globalization;
using Zimo.Core;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>A demo list of buttons (no screen of the game uses it).</summary>
public sealed class UiButtonList : Behaviour
{
    public Button?[] _buttons = [];

    public int Length => _buttons.Length;

    /// <summary>The button at <paramref name="index"/>; past the end an out-of-range error names the index and the length.</summary>
    public Button? GetButton(int index)
    {
        if (index < 0 || index >= _buttons.Length)
            throw new ArgumentOutOfRangeException(index.ToString(CultureInfo.InvariantCulture) + " out of max " + _buttons.Length.ToString(CultureInfo.InvariantCulture));
        return _buttons[index];
    }

    protected override void Awake()
    {
        for (var i = 0; i < _buttons.Length; i++)
        {
            var at = i;
            ToolDataIntegrity.CheckNotNull(_buttons[i], () => name + " button " + at.ToString(CultureInfo.InvariantCulture));
        }
    }
}
