/*
 * Checks the encryption helpers against results obtained independently of them. Cipher texts are
 * compared with ReferenceCbcZeroFill, which chains the blocks itself, and MD5 digests with fixed
 * values. The string and byte array overloads must agree, with text, key and IV all taken as
 * UTF-8. Further tests pin down which parameter an argument error names and the form of a
 * generated IV.
 */
using System.Security.Cryptography;
using System.Text;
using Glyphfray.Game.Economy;

namespace Glyphfray.Tests.Economy;

public sealed class EncryptionUtilityTests
{
    // CBC chaining and zero fill done by hand over the bare block cipher, so that a wrong mode,
    // padding or text encoding in the code under test cannot also be in the expectation.
    private static byte[] ReferenceCbcZeroFill(byte[] plain, byte[] key, byte[] iv)
    {
        // Rounds up to whole blocks of 16: 3 bytes give 18 / 16 * 16 = 16, 42 bytes give 57 / 16 *
        // 16 = 48, and 16 bytes stay 16. The new array is already zeroed, so the fill needs no
        // further step.
        var padded = new byte[(plain.Length + 15) / 16 * 16];
        plain.CopyTo(padded, 0);
        using var aes = Aes.Create();
        aes.Key = key;
        var output = new byte[padded.Length];
        // The first block is combined with the IV and each later one with the cipher block before
        // it.
        var previous = iv;
        for (var offset = 0; offset < padded.Length; offset += 16)
        {
            var block = new byte[16];
            for (var i = 0; i < 16; i++)
            {
                block[i] = (byte)(padded[offset + i] ^ previous[i]);
            }

            // ECB over a single block without padding is the bare cipher, which leaves the
            // chaining to this loop.
            previous = aes.EncryptEcb(block, PaddingMode.None);
            previous.CopyTo(output, offset);
        }

        return output;
    }

    /// <summary>
    /// The rows cover the three AES key sizes, text shorter than a block, exactly one block and
    /// several blocks.
    /// </summary>
    [Theory]
    [InlineData(16, "250", 16)]
    [InlineData(16, "exactly16bytes!!", 16)] // whole block: nothing is added
    [InlineData(24, "{\"itemNames\":[\"horned-helm\",\"war-hammer\"]}", 48)]
    [InlineData(32, "Grüße, 世界", 16)] // 15 UTF-8 bytes, no byte order mark
    [InlineData(32, "-2147483648", 16)]
    public void Encrypts_as_cbc_with_zero_fill_and_decrypts_back(int keyBytes, string text, int cipherBytes)
    {
        var key = EconomyWorld.NewKeyText(keyBytes);
        var iv = EncryptionUtility.GenerateIV();

        var encrypted = EncryptionUtility.AESEncrypt(text, key, iv);

        var expected = ReferenceCbcZeroFill(Encoding.UTF8.GetBytes(text), Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(iv));
        // Checks the reference against the row first, so a mistake in the helper is not taken for
        // one in the encryption.
        Assert.Equal(cipherBytes, expected.Length);
        Assert.Equal(Convert.ToBase64String(expected), encrypted);
        Assert.Equal(encrypted, EncryptionUtility.AESEncrypt(text, Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(iv)));

        // The zero fill stays on the decrypted text; readers stop at it.
        var decrypted = EncryptionUtility.AESDecrypt(encrypted, key, iv);
        // The decrypted text is as long as the cipher text, which shows that the fill was not
        // removed: "250" comes back as 16 bytes.
        Assert.Equal(cipherBytes, Encoding.UTF8.GetByteCount(decrypted));
        Assert.Equal(text, decrypted.TrimEnd('\0'));
        Assert.Equal(decrypted, EncryptionUtility.AESDecrypt(encrypted, Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(iv)));
    }

    public static TheoryData<string, Type, Action> BadArguments()
    {
        var key = EconomyWorld.NewKeyText(16);
        var iv = EncryptionUtility.GenerateIV();
        var keyBytes = Encoding.UTF8.GetBytes(key);
        var ivBytes = Encoding.UTF8.GetBytes(iv);
        var cipher = EncryptionUtility.AESEncrypt("250", key, iv);
        // Each row holds the expected parameter name, the exception type and the call. Null calls
        // for ArgumentNullException, while empty or wrongly sized input calls for
        // ArgumentException. The wrong sizes lie on both sides of the valid ones: keys of 12 and
        // 20 bytes, IVs of 8 and 17.
        return new TheoryData<string, Type, Action>
        {
            { "plainText", typeof(ArgumentNullException), () => EncryptionUtility.AESEncrypt(null, key, iv) },
            { "plainText", typeof(ArgumentException), () => EncryptionUtility.AESEncrypt("", keyBytes, ivBytes) },
            { "Key", typeof(ArgumentNullException), () => EncryptionUtility.AESEncrypt("250", (string?)null, iv) },
            { "Key", typeof(ArgumentException), () => EncryptionUtility.AESEncrypt("250", "", iv) },
            { "Key", typeof(ArgumentException), () => EncryptionUtility.AESEncrypt("250", EconomyWorld.NewKeyText(20), iv) },
            { "IV", typeof(ArgumentNullException), () => EncryptionUtility.AESEncrypt("250", keyBytes, null) },
            { "IV", typeof(ArgumentException), () => EncryptionUtility.AESEncrypt("250", key, "") },
            { "IV", typeof(ArgumentException), () => EncryptionUtility.AESEncrypt("250", key, iv[..8]) },
            { "cipherText", typeof(ArgumentNullException), () => EncryptionUtility.AESDecrypt(null, key, iv) },
            { "cipherText", typeof(ArgumentException), () => EncryptionUtility.AESDecrypt("", keyBytes, ivBytes) },
            { "Key", typeof(ArgumentException), () => EncryptionUtility.AESDecrypt(cipher, Array.Empty<byte>(), ivBytes) },
            { "Key", typeof(ArgumentException), () => EncryptionUtility.AESDecrypt(cipher, EconomyWorld.NewKeyText(12), iv) },
            { "IV", typeof(ArgumentNullException), () => EncryptionUtility.AESDecrypt(cipher, key, null) },
            { "IV", typeof(ArgumentException), () => EncryptionUtility.AESDecrypt(cipher, key, iv + "x") },
        };
    }

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Missing_empty_or_wrongly_sized_arguments_are_named(string parameter, Type exception, Action call)
    {
        // Assert.Throws with a type wants exactly that type, so an ArgumentNullException does not
        // pass for a row that expects ArgumentException. The cast holds for both, since one
        // derives from the other.
        var error = (ArgumentException)Assert.Throws(exception, call);
        Assert.Equal(parameter, error.ParamName);
    }

    [Fact]
    public void Initialisation_vectors_are_fresh_guid_prefixes()
    {
        var ivs = Enumerable.Range(0, 200).Select(_ => EncryptionUtility.GenerateIV()).ToArray();

        Assert.Equal(ivs.Length, ivs.Distinct().Count());
        Assert.All(ivs, iv =>
        {
            // The first 16 characters of a GUID's text are 8 hex digits, a dash, 4 digits, a dash
            // and 2 more, which puts the dashes at 8 and 13 and the version digit at 14.
            Assert.Equal(16, iv.Length);
            Assert.Equal('-', iv[8]);
            Assert.Equal('-', iv[13]);
            Assert.Equal('4', iv[14]); // random (version 4) GUIDs
            // The later dash is removed first, so that index 8 still points at the earlier one.
            Assert.All(iv.Remove(13, 1).Remove(8, 1), c => Assert.Contains(c, "0123456789abcdef"));
        });
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void Md5_is_lowercase_hex_of_the_utf8_bytes(string text, string expected)
    {
        Assert.Equal(expected, EncryptionUtility.MD5Encrypt(text));
        // The byte overload gets the same UTF-8 bytes, so both must give one digest.
        Assert.Equal(expected, EncryptionUtility.MD5Encrypt(Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void Md5_of_text_hashes_utf8_not_another_encoding()
    {
        // "é" is the two bytes C3 A9 in UTF-8 but the single byte E9 in Latin-1; the second
        // assertion rules out the latter.
        Assert.Equal(EncryptionUtility.MD5Encrypt(new byte[] { 0xC3, 0xA9 }), EncryptionUtility.MD5Encrypt("é"));
        Assert.NotEqual(EncryptionUtility.MD5Encrypt(new byte[] { 0xE9 }), EncryptionUtility.MD5Encrypt("é"));
    }
}
