#if DEBUG
using System.Globalization;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Input;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;
using Zimo.Platform.Timing;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>Development grants, in debug builds only. Inputs are parsed strictly; a character change accepts only pairs
/// of the selection list.</summary>
public sealed partial class TitleController
{
    private bool _debugOpen;

    /// <summary>F12 shows the debug panel (drawn with the debug UI).</summary>
    private void DebugPanelUpdate()
    {
        if (Engine.Input.KeysPressed.Contains(Key.F12)) _debugOpen = !_debugOpen;
        if (!_debugOpen) return;
        var y = 200f;
        Rect Row() => new(Screen.width - 300, (y += 44) - 44, 280, 38);
        DebugGui.Label(Row(), "DEBUG");
        if (DebugGui.Button(Row(), "+3 gems")) OnClickCoinGemTest();
        if (DebugGui.Button(Row(), "+1M XP, +300 gems, +1500 coins")) OnClickTest();
        if (DebugGui.Button(Row(), "+1M coins, +10000 gems")) OnClickTestAddCoinAndGem();
        if (DebugGui.Button(Row(), "+1000 XP")) OnClickTextAddXP("1000");
        if (DebugGui.Button(Row(), "Next character") && Data is { } data)
        {
            var n = CharacterValues.charTypesForList.Length;
            var i = 0;
            for (var k = 0; k < n; k++)
                if (CharacterValues.charTypesForList[k] == data.SelectedCharacter && CharacterValues.charVarisForList[k] == data.SelectedCharVariation) i = k;
            var next = (i + 1) % n;
            OnClickChangeChar(string.Create(CultureInfo.InvariantCulture, $"{CharacterValues.charTypesForList[next]},{CharacterValues.charVarisForList[next]}"));
        }
    }

    public void OnClickCoinGemTest()
    {
        if (Data is not { } data) return;
        data.AddGemFree(3);
        data.SavePlayerData();
        areaCoinAndGem.PlusGemWithAnime();
    }

    public void OnClickTest()
    {
        if (Data is not { } data) return;
        data.StoreTogether("test rewards", () =>
        {
            var status = data.GetSelectedCharStatus();
            status.PlusEXP(1000000);
            data.SaveCharStatus(status);
            data.AddGemFree(300);
            data.AddCoin(1500);
            data.SavePlayerData();
        });
        DrawStatusArea();
        areaCoinAndGem.ReDraw();
    }

    public void OnClickTestAddCoinAndGem()
    {
        if (Data is not { } data) return;
        data.AddCoin(1000000);
        data.AddGemFree(10000);
        data.SavePlayerData();
        areaCoinAndGem.ReDraw();
    }

    public void OnClickTextAddXP(string value)
    {
        if (Data is not { } data || !int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var xp) || xp <= 0) return;
        var status = data.GetSelectedCharStatus();
        status.PlusEXP(xp);
        data.SaveCharStatus(status);
        DrawStatusArea();
    }

    /// <summary>"type,variation" of a listed pair becomes the selected character; anything else is ignored.</summary>
    public bool OnClickChangeChar(string text)
    {
        if (Data is not { } data || text is null) return false;
        var parts = text.Split(',');
        if (parts.Length != 2
            || !int.TryParse(parts[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var type)
            || !int.TryParse(parts[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var variation)
            || !CharacterValues.IsListedCharacter(type, variation)) return false;
        data.SetAndSaveKeySelectedCharacter(type, variation);
        DrawStatusArea();
        MenuModels.DestroyChildren(tfCharBase);
        CreateModel();
        return true;
    }
}
#endif
