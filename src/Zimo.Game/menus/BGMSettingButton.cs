using Zimo.Core;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>The music volume row: the slider applies and stores the volume at once, the icon shows on or off, and
/// raising it above 0 starts the title music.</summary>
public sealed class BGMSettingButton : Behaviour
{
    public Slider slider = null!;
    public GameObject imageOn = null!;
    public GameObject imageOff = null!;

    protected override void Start()
    {
        var volume = DataManager.Instance?.BGMVolume ?? 0.5f;
        ShowIcons(volume);
        slider.SetValueWithoutNotify(volume);
        SoundManager.Instance?.SetVolumeBGM(volume);
        slider.onValueChanged.AddListener(OnValueChanged);
    }

    public void OnValueChanged(float volume)
    {
        SoundManager.Instance?.SetVolumeBGM(volume);
        DataManager.Instance?.SetAndSaveBGMVolume(volume);
        ShowIcons(volume);
        if (volume > 0f) SoundManager.Instance?.PlayBGMTitle();
    }

    private void ShowIcons(float volume)
    {
        imageOn.SetActive(volume > 0f);
        imageOff.SetActive(volume <= 0f);
    }
}
