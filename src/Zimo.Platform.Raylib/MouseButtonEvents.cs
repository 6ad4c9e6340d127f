using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Zimo.Platform.Raylib;

/// <summary>Counts the left mouse button's down events as the window receives them. raylib keeps only the button's state
/// between two event pumps, so a click made within one pump (a quick tap, <c>xdotool click</c>) leaves no trace there.
/// raylib links GLFW into its library without exporting it; the GLFW entry points are found in the library's symbol
/// table, and a button callback of our own is put before raylib's, passing every event on to it.
/// <para><see cref="Install"/> once, on the main thread, after the window opened; <see cref="TakePresses"/> once per
/// poll. Where the library cannot be read this way (another platform, a stripped library), nothing is installed and
/// <see cref="Installed"/> is false: only clicks that span a pump reach the game, as raylib alone gives.</para></summary>
internal static unsafe class MouseButtonEvents
{
    private const int LeftButton = 0, Press = 1;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibCallback;
    private static int _presses;

    public static bool Installed { get; private set; }

    /// <summary>Presses of the left button since the last call.</summary>
    public static int TakePresses()
    {
        var n = _presses;
        _presses = 0;
        return n;
    }

    private static bool _looked;
    private static delegate* unmanaged[Cdecl]<nint> _currentContext;
    private static delegate* unmanaged[Cdecl]<nint, nint, nint> _setCallback;

    /// <summary>Puts the counter before raylib's button callback of the window just opened (each window: raylib sets
    /// its callbacks when it opens one).</summary>
    public static void Install()
    {
        _presses = 0;
        Installed = false;
        if (!OperatingSystem.IsLinux() || !FindGlfw()) return;
        var window = _currentContext();
        if (window == 0) return;
        delegate* unmanaged[Cdecl]<nint, int, int, int, void> ours = &OnButton;
        var previous = _setCallback(window, (nint)ours);
        // Installed twice on one window, raylib's callback is still the one to pass events on to.
        if (previous != (nint)ours) _raylibCallback = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previous;
        Installed = true;
    }

    private static bool FindGlfw()
    {
        if (_looked) return _setCallback != null;
        _looked = true;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return false;
            if (LoadedPath("libraylib") is not { } path) return false;
            var symbols = ElfSymbols.Read(path, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            if (symbols.Count != 3)
            {
                Debug.Log("Mouse button events are not available: " + path + " lists no GLFW functions.");
                return false;
            }
            // The offset between an exported function's address and its symbol value is the library's load base.
            var baseAddress = NativeLibrary.GetExport(lib, "InitWindow") - (nint)symbols["InitWindow"];
            _currentContext = (delegate* unmanaged[Cdecl]<nint>)(baseAddress + (nint)symbols["glfwGetCurrentContext"]);
            _setCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(baseAddress + (nint)symbols["glfwSetMouseButtonCallback"]);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or EntryPointNotFoundException or DllNotFoundException)
        {
            Debug.Log("Mouse button events are not available: " + e.Message);
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton && action == Press) _presses++;
        if (_raylibCallback != null) _raylibCallback(window, button, action, mods);
    }

    /// <summary>The file of the first mapped library whose name starts with <paramref name="name"/>.</summary>
    private static string? LoadedPath(string name)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..];
            if (Path.GetFileName(path).StartsWith(name, StringComparison.Ordinal)) return path;
        }
        return null;
    }
}

/// <summary>Reads the values of named symbols from the symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2, SymbolSize = 24;

    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        using var file = File.OpenRead(path);
        Span<byte> header = stackalloc byte[64];
        file.ReadExactly(header);
        if (header[0] != 0x7F || header[1] != 'E' || header[2] != 'L' || header[3] != 'F' || header[4] != 2 || header[5] != 1)
            throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file.");
        var sectionsAt = BinaryPrimitives.ReadInt64LittleEndian(header[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3C..]);
        if (sectionSize < 0x40 || sectionsAt <= 0) throw new InvalidDataException($"{path} has no section table.");
        var sections = Bytes(file, sectionsAt, (long)sectionSize * sectionCount);
        for (var i = 0; i < sectionCount; i++)
        {
            var section = sections.AsSpan(i * sectionSize, sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable) continue;
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            if (link >= sectionCount) break;
            var stringSection = sections.AsSpan(link * sectionSize, sectionSize);
            var strings = Bytes(file, BinaryPrimitives.ReadInt64LittleEndian(stringSection[0x18..]), BinaryPrimitives.ReadInt64LittleEndian(stringSection[0x20..]));
            var table = Bytes(file, BinaryPrimitives.ReadInt64LittleEndian(section[0x18..]), BinaryPrimitives.ReadInt64LittleEndian(section[0x20..]));
            var wanted = names.Select(Encoding.ASCII.GetBytes).ToArray();
            for (var at = 0; at + SymbolSize <= table.Length; at += SymbolSize)
            {
                var symbol = table.AsSpan(at, SymbolSize);
                var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                if (value == 0 || nameAt >= strings.Length) continue;
                var rest = strings.AsSpan((int)nameAt);
                var end = rest.IndexOf((byte)0);
                var name = end < 0 ? rest : rest[..end];
                for (var w = 0; w < wanted.Length; w++)
                    if (name.SequenceEqual(wanted[w])) found.TryAdd(names[w], value);
            }
            break;
        }
        return found;
    }

    private static byte[] Bytes(FileStream file, long offset, long count)
    {
        if (offset < 0 || count < 0 || count > 64 << 20 || offset + count > file.Length)
            throw new InvalidDataException($"{file.Name} has a section outside the file.");
        var bytes = new byte[count];
        file.Position = offset;
        file.ReadExactly(bytes);
        return bytes;
    }
}
