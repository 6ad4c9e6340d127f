using System.Runtime.InteropServices;

namespace Zimo.Platform.Raylib;

/// <summary>The desktop's work area (the screen less panels and docks) as the X window manager publishes it
/// (_NET_WORKAREA of the root window). Null without X11 or without a window manager that sets it.</summary>
internal static partial class X11WorkArea
{
    private const string LibX11 = X11Display.LibX11;
    private const long XaCardinal = 6;

    public static (int X, int Y, int Width, int Height)? Read()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try { return ReadX11(); }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    private static (int, int, int, int)? ReadX11()
    {
        // The window's held connection when there is one; a connection of its own otherwise.
        var held = X11Display.Held;
        var display = held != IntPtr.Zero ? held : X11Display.XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) return null;
        try
        {
            var atom = X11Display.XInternAtom(display, "_NET_WORKAREA", onlyIfExists: 1);
            if (atom == 0) return null;
            var root = XDefaultRootWindow(display);
            if (XGetWindowProperty(display, root, atom, 0, 4, 0, (nint)XaCardinal, out _, out var format, out var items, out _, out var data) != 0)
                return null;
            try
            {
                // 32-bit properties come back as C longs.
                if (data == IntPtr.Zero || format != 32 || items < 4) return null;
                var v = new long[4];
                for (var i = 0; i < 4; i++) v[i] = Marshal.ReadInt64(data, i * 8);
                return v[2] > 0 && v[3] > 0 ? ((int)v[0], (int)v[1], (int)v[2], (int)v[3]) : null;
            }
            finally
            {
                if (data != IntPtr.Zero) XFree(data);
            }
        }
        finally
        {
            if (display != held) X11Display.XCloseDisplay(display);
        }
    }

    [LibraryImport(LibX11)]
    private static partial nint XDefaultRootWindow(IntPtr display);

    [LibraryImport(LibX11)]
    private static partial int XGetWindowProperty(IntPtr display, nint window, nint property, nint offset, nint length,
        int delete, nint type, out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);

    [LibraryImport(LibX11)]
    private static partial int XFree(IntPtr data);
}
