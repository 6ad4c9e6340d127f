/*
 * Ties a volume row to the music, skipping whatever needs a manager that does not exist.
 */
using Zimo.Core;

namespace Zimo.Menus;

/// <summary>The music volume row; raising it above 0 starts the title music.</summary>
public sealed class BGMSettingButton : VolumeSettingRow
{
    /// <summary>
    /// Half volume when there is no DataManager.
    /// </summary>
    protected override float StoredVolume => DataManager.Instance?.BGMVolume ?? 0.5f;

    protected override void Apply(float volume) => SoundManager.Instance?.SetVolumeBGM(volume);

    protected override void Store(float volume) => DataManager.Instance?.SetAndSaveBGMVolume(volume);

    public override void OnValueChanged(float volume)
    {
        base.OnValueChanged(volume);
        // Asked for at each change above 0, not just on leaving 0.
        if (volume > 0f) SoundManager.Instance?.PlayBGMTitle();
    }
}
