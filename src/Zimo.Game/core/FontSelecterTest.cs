using System.Numerics;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Core;

/// <summary>The font test screen of the development tools: lists the fonts installed on the device when it starts and
/// shows, each frame on the debug UI, a scroll view with one button per font, captioned by its name and a Japanese
/// sample; a pressed font becomes the debug UI's font, at size 40.</summary>
public sealed class FontSelecterTest : Behaviour
{
    /// <summary>The sample after each font's name.</summary>
    public const string Sample = "あいうえお 日本語";
    public const int PickedFontSize = 40;

    public Vector2 scrollPos;
    public List<string> fonts = new();

    private string[] _captions = [];

    protected override void Start()
    {
        fonts.Clear();
        fonts.AddRange(Font.GetOSInstalledFontNames());
        _captions = new string[fonts.Count];
        for (var i = 0; i < fonts.Count; i++) _captions[i] = fonts[i] + " " + Sample;
    }

    protected override void Update()
    {
        // Rows grow with the picked font, so its captions keep clear of one another.
        var rowHeight = MathF.Max(DebugGui.rowHeight, DebugGui.fontSize * 1.3f);
        var row = rowHeight + 6;
        var height = MathF.Max(200, Platform.Rendering.Screen.height - 40);
        var width = MathF.Max(300, Platform.Rendering.Screen.width - 40);
        if (fonts.Count == 0)
        {
            DebugGui.Label(new Rect(20, 20, width, 40), "No installed fonts are listed on this device.");
            return;
        }
        scrollPos = DebugGui.BeginScrollView(new Rect(20, 20, width, height), scrollPos, new Rect(0, 0, width - 12, fonts.Count * row));
        for (var i = 0; i < fonts.Count; i++)
            if (DebugGui.Button(new Rect(4, i * row, width - 24, rowHeight), _captions[i])) Pick(i);
        DebugGui.EndScrollView();
    }

    /// <summary>The debug UI takes font <paramref name="index"/> of the list, at size 40.</summary>
    public void Pick(int index)
    {
        if (index < 0 || index >= fonts.Count) return;
        DebugGui.font = Font.CreateDynamicFontFromOSFont(fonts[index], PickedFontSize);
        DebugGui.fontSize = PickedFontSize;
    }
}
