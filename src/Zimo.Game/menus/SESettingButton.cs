/*
 * Ties the shared volume row to the sound-effect level, kept by DataManager and applied by
 * SoundManager, reading 0.5 without a DataManager.
 */
using Zimo.Core;

namespace Zimo.Menus;

/// <summary>The sound-effect volume row.</summary>
public sealed class SESettingButton : VolumeSettingRow
{
    protected override float StoredVolume => DataManager.Instance?.SEVolume ?? 0.5f;

    protected override void Apply(float volume) => SoundManager.Instance?.SetVolumeSE(volume);

    protected override void Store(float volume) => DataManager.Instance?.SetAndSaveSEVolume(volume);
}
