using Zimo.Core;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>The sound-effect volume row: the slider applies and stores the volume at once and the icon shows on or off.</summary>
public sealed class SESettingButton : Behaviour
{
    public Slider slider = null!;
    public GameObject imageOn = null!;
    public GameObject imageOff = null!;

    protected override void Start()
    {
        var volume = DataManager.Instance?.SEVolume ?? 0.5f;
        ShowIcons(volume);
        slider.SetValueWithoutNotify(volume);
        SoundManager.Instance?.SetVolumeSE(volume);
        slider.onValueChanged.AddListener(OnValueChanged);
    }

    public void OnValueChanged(float volume)
    {
        SoundManager.Instance?.SetVolumeSE(volume);
        DataManager.Instance?.SetAndSaveSEVolume(volume);
        ShowIcons(volume);
    }

    private void ShowIcons(float volume)
    {
        imageOn.SetActive(volume > 0f);
        imageOff.SetActive(volume <= 0f);
    }
}
