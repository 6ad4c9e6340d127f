using System.Security.Cryptography;
using System.Text;

namespace Zimo.Server.Web;

/// <summary>The "ck" field: lower-case hex MD5 of the leading text, every field value before "ck" in order, and the trailing text.</summary>
public static class RequestCheck
{
    public static string Compute(string head, IEnumerable<string> values, string tail)
    {
        var sb = new StringBuilder(head);
        foreach (var v in values) sb.Append(v);
        sb.Append(tail);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    /// <summary>Compares in constant time, so a forger learns nothing from reply timing.</summary>
    public static bool Matches(string expected, string given) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(given));
}
