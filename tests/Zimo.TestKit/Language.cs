using Zimo.Platform.Services;

namespace Zimo.TestKit;

/// <summary>Sets the device language for a test ("ja" gives the Japanese texts); disposing restores the previous one.</summary>
public sealed class Language : IDisposable
{
    private readonly string _code = Device.LanguageCode;
    private readonly bool _forceEnglish = Device.ForceEnglish;

    private Language(string code)
    {
        Device.LanguageCode = code;
        Device.ForceEnglish = false;
    }

    public static Language Use(string code) => new(code);

    public void Dispose()
    {
        Device.LanguageCode = _code;
        Device.ForceEnglish = _forceEnglish;
    }
}
