using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zimo.Platform.Raylib;

/// <summary>Sends raylib's own log, at warning level and above, through <see cref="Debug"/>. Installed once, before the
/// window opens; raylib calls it on the thread that logs (the main thread).</summary>
internal static unsafe class RaylibLog
{
    private const int BufferSize = 1024;
    private static bool _installed;

    /// <summary>raylib warns for every glyph drawn taller than the font's size (a bar or a bracket reaching below the
    /// baseline); the atlas's padding takes them, so the warning says nothing.</summary>
    internal static bool IsNoise(string message) => message.Contains("size is bigger than expected", StringComparison.Ordinal);

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (OperatingSystem.IsLinux()) RL.SetTraceLogCallback(&OnLog);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var buffer = stackalloc byte[BufferSize];
            if (vsnprintf(buffer, BufferSize, format, args) < 0) return;
            var message = Marshal.PtrToStringUTF8((IntPtr)buffer) ?? "";
            if (IsNoise(message)) return;
            if (level >= (int)TraceLogLevel.Error) Debug.LogError("raylib: " + message);
            else if (level >= (int)TraceLogLevel.Warning) Debug.LogWarning("raylib: " + message);
        }
        catch
        {
            // An exception must not unwind into native code.
        }
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
