using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>A volume row of the settings: the slider applies and stores the volume at once and the icon shows on
/// (above 0) or off. The music and sound-effect rows say which volume they are.</summary>
public abstract class VolumeSettingRow : Behaviour
{
    public Slider slider = null!;
    public GameObject imageOn = null!;
    public GameObject imageOff = null!;

    /// <summary>The stored volume (0.5 before the data manager exists).</summary>
    protected abstract float StoredVolume { get; }

    /// <summary>Sets the volume on the sound manager.</summary>
    protected abstract void Apply(float volume);

    /// <summary>Stores the volume.</summary>
    protected abstract void Store(float volume);

    protected override void Start()
    {
        var volume = StoredVolume;
        ShowIcons(volume);
        slider.SetValueWithoutNotify(volume);
        Apply(volume);
        slider.onValueChanged.AddListener(OnValueChanged);
    }

    public virtual void OnValueChanged(float volume)
    {
        Apply(volume);
        Store(volume);
        ShowIcons(volume);
    }

    private void ShowIcons(float volume)
    {
        imageOn.SetActive(volume > 0f);
        imageOff.SetActive(volume <= 0f);
    }
}
