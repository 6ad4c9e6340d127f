using System.Runtime.InteropServices;

namespace Zimo.Platform.Raylib;

/// <summary>A connection to the X server of DISPLAY that the first window opens and the process holds until it ends.
/// An X server without a client resets (Xvfb unless started with -noreset) and refuses connections while it does, so
/// a window opened just after the previous one closed could find no display; raylib's InitWindow does not stop when
/// GLFW cannot connect but goes on into GL calls through the previous context's function pointers and crashes.
/// Held, this connection keeps the server from resetting between the windows of one process. Main thread only.</summary>
internal static partial class X11Display
{
    internal const string LibX11 = "libX11.so.6";
    /// <summary>How often, and how far apart, a refused first connection is tried again (a reset the last client of
    /// another process set off takes a few milliseconds).</summary>
    private const int Attempts = 100, RetryMilliseconds = 10;

    /// <summary>The held connection (an Xlib Display*), zero until <see cref="Hold"/> succeeds.</summary>
    public static IntPtr Held { get; private set; }

    /// <summary>Connects to DISPLAY once per process, retrying while the server refuses; true when held (or when
    /// there is no Xlib to ask, which leaves the check to GLFW). Called before each window opens.</summary>
    public static bool Hold()
    {
        if (Held != IntPtr.Zero) return true;
        try
        {
            for (var i = 0; i < Attempts; i++)
            {
                if (i > 0) Thread.Sleep(RetryMilliseconds);
                Held = XOpenDisplay(IntPtr.Zero);
                if (Held != IntPtr.Zero) return true;
            }
            return false;
        }
        catch (DllNotFoundException) { return true; }
        catch (EntryPointNotFoundException) { return true; }
    }

    [LibraryImport(LibX11)]
    internal static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(LibX11)]
    internal static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial nint XInternAtom(IntPtr display, string name, int onlyIfExists);
}
