using System.Globalization;
using Zimo.Core;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Battle;

/// <summary>The character and stage selector of the development tools: shows the selected character's index and the
/// selected stage's number, and saves a pressed character (variation 0) or stage as the selection.</summary>
public sealed class TestCharacterSelect : Behaviour
{
    public Text? textCharacter, textStage;

    protected override void Start() => Show();

    /// <summary>A character button: that character type, variation 0, saved as selected.</summary>
    public void OnClickCharacter(int type)
    {
        DataManager.Instance?.SetAndSaveKeySelectedCharacter(type, 0);
        Show();
    }

    /// <summary>A stage button: that stage number saved as selected.</summary>
    public void OnClickStage(int stage)
    {
        DataManager.Instance?.SetAndSaveKeySelectedWorld(stage);
        Show();
    }

    private void Show()
    {
        if (DataManager.Instance is not { } data) return;
        if (textCharacter is not null) textCharacter.text = data.SelectedCharacter.ToString(CultureInfo.InvariantCulture);
        if (textStage is not null) textStage.text = data.SelectedWorld.ToString(CultureInfo.InvariantCulture);
    }
}
