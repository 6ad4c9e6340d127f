using System.Numerics;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Core;

/// <summary>
/// Switches the text of its object to its English or Japanese version when it starts ("◆" marks a line break), with the
/// language's size, font and, optionally, horizontal scale. On a Japanese device an empty Japanese text keeps the
/// designed text and size.
/// </summary>
public sealed class TextLocalizer : Behaviour
{
    public const char LineBreakMark = '◆';

    public string sEnglish = "";
    public string sJapanese = "";
    public Font? fontEnglish;
    public Font? fontJapanese;
    /// <summary>0 or less keeps the text's own size.</summary>
    public int fontSizeEn;
    public int fontSizeJp;
    public bool useScalingX;
    public float scaleXEn = 1f;
    public float scaleXJp = 1f;

    protected override void Start() => Apply(AppManager.IsJP);

    /// <summary>Applies the version of the given language to the text of this object.</summary>
    public void Apply(bool isJP)
    {
        if (GetComponent<Text>() is not { } text) return;
        if (fontSizeJp <= 0) fontSizeJp = text.fontSize;
        if (fontSizeEn <= 0) fontSizeEn = text.fontSize;
        if (!isJP)
        {
            text.text = WithLineBreaks(sEnglish);
            text.fontSize = fontSizeEn;
        }
        else if (sJapanese != "")
        {
            text.text = WithLineBreaks(sJapanese);
            text.fontSize = fontSizeJp;
        }
        if ((isJP ? fontJapanese : fontEnglish) is { } font) text.font = font;
        if (useScalingX)
        {
            var s = transform.localScale;
            transform.localScale = new Vector3(isJP ? scaleXJp : scaleXEn, s.Y, s.Z);
        }
    }

    public static string WithLineBreaks(string text) => (text ?? "").Replace(LineBreakMark, '\n');
}
