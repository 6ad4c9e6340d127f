using Zimo.Platform;
using Zimo.Platform.Objects;

namespace Zimo.Menus;

/// <summary>A demo radio group: a click on item i leaves every item interactive except i; item 0 starts selected.</summary>
public sealed class GuiRadioBtn : Behaviour
{
    public List<UiRadio> _radios = new();

    protected override void Awake()
    {
        if (_radios.Count == 0)
        {
            Debug.Log("WTF?");
            return;
        }
        for (var i = 0; i < _radios.Count; i++)
        {
            var item = _radios[i];
            item.Init();
            var index = i;
            item.Button?.onClick.AddListener(() => Select(index));
        }
        Select(0);
    }

    public void Select(int index)
    {
        for (var i = 0; i < _radios.Count; i++)
            if (_radios[i].Button is { } b) b.interactable = i != index;
    }
}
