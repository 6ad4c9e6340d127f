/*
 * Checks the cipher service from the bare block transform up to the Base64 text it stores, along
 * with its MD5 and GUID text helpers. Stored data is a 32-byte salt, a 32-byte IV and then the
 * cipher text, under a key derived from the password and salt. Tests that need repeatable output
 * pass a fixed salt and IV, and the round-trip test lets the service choose them. The alias is
 * needed because the plain name Crypto would resolve to this test namespace.
 */
using CryptoService = Zimo.Platform.Services.Crypto;

namespace Zimo.Platform.Tests.Crypto;

public class CryptoTests
{
    /// <summary>
    /// The salt runs from 0x00 to 0x1F and the IV from 0xA0 to 0xBF, so they share no byte value
    /// and a swap in the stored layout would show.
    /// </summary>
    private static readonly byte[] Salt = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();
    private static readonly byte[] Iv = Enumerable.Range(0, 32).Select(i => (byte)(0xA0 + i)).ToArray();

    [Fact]
    public void RijndaelWithA256BitBlockMatchesThePublishedVector()
    {
        // Gladman's Rijndael vector for a 256-bit block and key. CBC with a zero IV
        // enciphers the first block exactly as the block cipher alone.
        var key = Convert.FromHexString("2b7e151628aed2a6abf7158809cf4f3c762e7160f38b4da56a784d9045190cfe");
        var plain = Convert.FromHexString("3243f6a8885a308d313198a2e03707344a4093822299f31d0082efa98ec4e6c8");
        var expected = Convert.FromHexString("a49406115dfb30a40418aafa4869b7c6a886ff31602a7dd19c889dc64f7e4e7a");

        // Without padding one block in gives exactly one block out, so the result can be compared
        // with the vector directly.
        var cipher = CryptoService.Transform(true, key, new byte[32], plain, padded: false);

        Assert.Equal(expected, cipher);
        Assert.Equal(plain, CryptoService.Transform(false, key, new byte[32], cipher, padded: false));
    }

    [Fact]
    public void A256ByteBlockStoresAs472Base64CharactersAndEachEncipheringDiffers()
    {
        var plain = Enumerable.Range(0, 256).Select(i => (byte)(i * 7)).ToArray();

        var first = CryptoService.EncryptToBase64(plain, "pw");
        var second = CryptoService.EncryptToBase64(plain, "pw");

        // 256 bytes already fill 8 blocks, so the padding adds a whole one: 288, plus 64 for salt
        // and IV, is 352 bytes. Base64 writes 4 characters for each 3 bytes or part of them, so
        // 118 groups give 472.
        Assert.Equal(472, first.Length); // a 128-bit-block cipher would give 448
        Assert.Equal(352, Convert.FromBase64String(first).Length);
        Assert.NotEqual(first, second);
        // 44 characters carry 33 bytes, which are the whole salt and the first byte of the IV.
        Assert.NotEqual(first[..44], second[..44]); // fresh salt
        Assert.True(CryptoService.TryDecryptBase64(first, "pw", out var a, out _));
        Assert.True(CryptoService.TryDecryptBase64(second, "pw", out var b, out _));
        Assert.Equal(plain, a);
        Assert.Equal(plain, b);
    }

    [Fact]
    public void StoredLayoutIsSaltThenIvThenCipherTextUnderThePbkdf2Key()
    {
        var plain = "record"u8.ToArray();

        var stored = CryptoService.Encrypt(plain, "secret", Salt, Iv);

        Assert.Equal(Salt, stored[..32]);
        Assert.Equal(Iv, stored[32..64]);
        // The key is derived here with the platform's own PBKDF2, so a change to the service's
        // iteration count, hash or key length fails this test instead of silently making stored
        // data unreadable.
        var key = System.Security.Cryptography.Rfc2898DeriveBytes.Pbkdf2(
            "secret"u8.ToArray(), Salt, 1000, System.Security.Cryptography.HashAlgorithmName.SHA1, 32);
        // Deciphering unpadded leaves the padding in the result where it can be checked: the 6
        // bytes of "record" are followed by 26 bytes of value 26.
        var body = CryptoService.Transform(false, key, Iv, stored[64..], padded: false);
        Assert.Equal(plain, body[..plain.Length]);
        Assert.All(body[plain.Length..], b => Assert.Equal(32 - plain.Length, b)); // PKCS #7 to a 32-byte block
    }

    public static TheoryData<string, string?> BadInputs()
    {
        // 40 bytes are padded to 64, so the whole is 128 bytes: the first 64 are salt and IV with
        // no cipher text, and dropping one byte leaves 63, which is not a multiple of 32.
        var good = CryptoService.Encrypt(new byte[40], "pw", Salt, Iv);
        // The damage is done to a clone because the other rows still slice the intact array.
        var flipped = (byte[])good.Clone();
        flipped[^1] ^= 0x55;
        return new TheoryData<string, string?>
        {
            { "null", null },
            { "empty", "" },
            { "not Base64", "this is not base64!" },
            { "salt and IV only", Convert.ToBase64String(good[..64]) },
            { "not whole blocks", Convert.ToBase64String(good[..^1]) },
            { "damaged last block", Convert.ToBase64String(flipped) },
            { "oversized", new string('A', 2_000_000) },
        };
    }

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void BadInputFailsWithAReasonInsteadOfThrowing(string _, string? text)
    {
        Assert.False(CryptoService.TryDecryptBase64(text, "pw", out var plain, out var error));
        Assert.Null(plain);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void AWrongPasswordFailsCleanly()
    {
        // With salt and IV fixed, the wrong key gives the same bytes on each run, so the outcome
        // cannot vary by chance.
        var stored = CryptoService.Encrypt(new byte[256], "right", Salt, Iv);

        Assert.False(CryptoService.TryDecrypt(stored, "wrong", out var plain, out var error));
        Assert.Null(plain);
        Assert.Contains("decipher", error);
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    public void Md5IsLowerCaseHex(string text, string expected) =>
        Assert.Equal(expected, CryptoService.Md5Hex(text));

    [Fact]
    public void GuidTextIs32LowerCaseHexDigits()
    {
        var a = CryptoService.NewGuidText();
        // The anchored pattern also rules out the dashes and braces of other GUID formats.
        Assert.Matches("^[0-9a-f]{32}$", a);
        Assert.NotEqual(a, CryptoService.NewGuidText());
    }
}
