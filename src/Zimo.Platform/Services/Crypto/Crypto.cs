using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;

namespace Zimo.Platform.Services;

/// <summary>
/// The password-keyed cipher of the database text columns, and small hash helpers.
/// Stored form: salt (32 bytes) ‖ IV (32 bytes) ‖ cipher text, where the key is
/// PBKDF2-HMAC-SHA1 over the UTF-8 password and the salt (1000 iterations, 32 bytes) and the
/// cipher is Rijndael with a 256-bit block and key in CBC mode with PKCS #7 padding.
/// Every member is stateless and may be called from any thread.
/// </summary>
public static class Crypto
{
    public const int SaltSize = 32;
    public const int IvSize = 32;
    public const int KeySize = 32;
    public const int BlockSize = 32;
    public const int Iterations = 1000;

    /// <summary>Stored inputs longer than this (in bytes) are refused by the decoders.</summary>
    public const int MaxStoredBytes = 1 << 20;

    private const int HeaderSize = SaltSize + IvSize;

    /// <summary>Enciphers <paramref name="plain"/> with a fresh random salt and IV; returns salt ‖ IV ‖ cipher text.</summary>
    public static byte[] Encrypt(ReadOnlySpan<byte> plain, string password)
    {
        Span<byte> salt = stackalloc byte[SaltSize];
        Span<byte> iv = stackalloc byte[IvSize];
        RandomNumberGenerator.Fill(salt);
        RandomNumberGenerator.Fill(iv);
        return Encrypt(plain, password, salt, iv);
    }

    /// <summary>Enciphers as <see cref="Encrypt(ReadOnlySpan{byte}, string)"/> and encodes the result in standard Base64.</summary>
    public static string EncryptToBase64(ReadOnlySpan<byte> plain, string password) =>
        Convert.ToBase64String(Encrypt(plain, password));

    internal static byte[] Encrypt(ReadOnlySpan<byte> plain, string password, ReadOnlySpan<byte> salt, ReadOnlySpan<byte> iv)
    {
        var key = DeriveKey(password, salt);
        var body = Transform(true, key, iv.ToArray(), plain, padded: true);
        var stored = new byte[HeaderSize + body.Length];
        salt.CopyTo(stored);
        iv.CopyTo(stored.AsSpan(SaltSize));
        body.CopyTo(stored.AsSpan(HeaderSize));
        return stored;
    }

    /// <summary>
    /// Deciphers salt ‖ IV ‖ cipher text. Returns false with a reason (never throws) when the input is
    /// too short, too long, not whole blocks, or the password or padding is wrong.
    /// </summary>
    public static bool TryDecrypt(ReadOnlySpan<byte> stored, string password, [NotNullWhen(true)] out byte[]? plain, out string error)
    {
        plain = null;
        if (stored.Length > MaxStoredBytes)
        {
            error = "cipher text too long";
            return false;
        }
        if (stored.Length < HeaderSize + BlockSize || (stored.Length - HeaderSize) % BlockSize != 0)
        {
            error = $"cipher text of {stored.Length} bytes is not salt, IV and whole blocks";
            return false;
        }
        try
        {
            var key = DeriveKey(password, stored[..SaltSize]);
            plain = Transform(false, key, stored.Slice(SaltSize, IvSize).ToArray(), stored[HeaderSize..], padded: true);
            error = "";
            return true;
        }
        catch (Exception e)
        {
            error = "cipher text does not decipher: " + e.Message;
            return false;
        }
    }

    /// <summary>Decodes standard Base64 and deciphers it; false with a reason on any failure (never throws).</summary>
    public static bool TryDecryptBase64(string? text, string password, [NotNullWhen(true)] out byte[]? plain, out string error)
    {
        plain = null;
        if (text is null)
        {
            error = "no cipher text";
            return false;
        }
        if (text.Length > (MaxStoredBytes / 3 + 1) * 4)
        {
            error = "cipher text too long";
            return false;
        }
        var bytes = new byte[text.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64String(text, bytes, out var written))
        {
            error = "cipher text is not valid Base64";
            return false;
        }
        return TryDecrypt(bytes.AsSpan(0, written), password, out plain, out error);
    }

    /// <summary>MD5 of the UTF-8 bytes of <paramref name="text"/>, as 32 lower-case hex digits.</summary>
    public static string Md5Hex(string text) => Md5Hex(Encoding.UTF8.GetBytes(text));

    /// <summary>MD5 of <paramref name="data"/>, as 32 lower-case hex digits.</summary>
    public static string Md5Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>A new random GUID as 32 lower-case hex digits without hyphens.</summary>
    public static string NewGuidText() => Guid.NewGuid().ToString("N");

    internal static byte[] DeriveKey(string password, ReadOnlySpan<byte> salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA1, KeySize);

    /// <summary>Rijndael-256 in CBC mode; <paramref name="padded"/> false leaves whole blocks unpadded.</summary>
    internal static byte[] Transform(bool encrypt, byte[] key, byte[] iv, ReadOnlySpan<byte> input, bool padded)
    {
        var mode = new CbcBlockCipher(new RijndaelEngine(BlockSize * 8));
        var parameters = new ParametersWithIV(new KeyParameter(key), iv);
        if (!padded)
        {
            mode.Init(encrypt, parameters);
            if (input.Length % BlockSize != 0) throw new ArgumentException("input is not whole blocks", nameof(input));
            var output = new byte[input.Length];
            for (var offset = 0; offset < input.Length; offset += BlockSize)
                mode.ProcessBlock(input.Slice(offset, BlockSize), output.AsSpan(offset, BlockSize));
            return output;
        }
        var cipher = new PaddedBufferedBlockCipher(mode, new Pkcs7Padding());
        cipher.Init(encrypt, parameters);
        return cipher.DoFinal(input.ToArray());
    }
}
