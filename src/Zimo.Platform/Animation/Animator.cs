using System.Text;
using Zimo.Platform.Objects;

namespace Zimo.Platform.Animation;

public partial class Animator : Behaviour
{
    /// <summary>The id of a state or parameter name: FNV-1a 32-bit over the name's UTF-8 bytes, as a signed int.
    /// The same text gives the same id on every run and machine.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var hash = 2166136261u;
        Span<byte> buffer = name.Length <= 256 ? stackalloc byte[Encoding.UTF8.GetMaxByteCount(name.Length)] : new byte[Encoding.UTF8.GetMaxByteCount(name.Length)];
        var n = Encoding.UTF8.GetBytes(name, buffer);
        foreach (var b in buffer[..n])
        {
            hash ^= b;
            hash *= 16777619u;
        }
        return unchecked((int)hash);
    }
}
