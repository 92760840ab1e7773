using System.Security.Cryptography;
using System.Text;

namespace Glyphfray.Game.Economy;

/// <summary>
/// The cipher helpers of the encrypted economy store. Their output is stored on players' devices,
/// so it must stay byte-for-byte stable: AES in CBC mode with zero padding, UTF-8 text without a
/// byte order mark, standard Base64.
/// </summary>
public static class EncryptionUtility
{
    private const int IvLength = 16;

    /// <summary>A fresh initialisation vector text: the first 16 characters of a random GUID ("3f2a9c1e-7b4d-4a").</summary>
    public static string GenerateIV() => Guid.NewGuid().ToString("D")[..IvLength];

    /// <summary>Encrypts with the UTF-8 bytes of a key text and an IV text.</summary>
    /// <exception cref="ArgumentException">Text, key or IV missing or empty, or of the wrong size ("plainText", "Key", "IV").</exception>
    public static string AESEncrypt(string? Text, string? Key, string? IV) => AESEncrypt(Text, Utf8(Key), Utf8(IV));

    /// <summary>Decrypts with the UTF-8 bytes of a key text and an IV text.</summary>
    /// <exception cref="ArgumentException">Text, key or IV missing or empty, or of the wrong size ("cipherText", "Key", "IV").</exception>
    /// <exception cref="FormatException">The text is not Base64.</exception>
    /// <exception cref="CryptographicException">The bytes are not whole cipher blocks.</exception>
    public static string AESDecrypt(string? Text, string? Key, string? IV) => AESDecrypt(Text, Utf8(Key), Utf8(IV));

    /// <summary>
    /// AES-CBC of the text's UTF-8 bytes, zero-filled to whole blocks, as Base64. Nothing is added
    /// when the text already fills whole blocks.
    /// </summary>
    public static string AESEncrypt(string? plainText, byte[]? Key, byte[]? IV)
    {
        RequireText(plainText, nameof(plainText));
        using var aes = CreateAes(Key, IV);
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(plainText!), IV!, PaddingMode.Zeros));
    }

    /// <summary>
    /// Reverses <see cref="AESEncrypt(string, byte[], byte[])"/>. The zero fill is not removed: the
    /// text may end in '\0' characters, which readers treat as its end.
    /// </summary>
    public static string AESDecrypt(string? cipherText, byte[]? Key, byte[]? IV)
    {
        RequireText(cipherText, nameof(cipherText));
        using var aes = CreateAes(Key, IV);
        var bytes = Convert.FromBase64String(cipherText!);
        return Encoding.UTF8.GetString(aes.DecryptCbc(bytes, IV!, PaddingMode.Zeros));
    }

    /// <summary>MD5 of the text's UTF-8 bytes as 32 lowercase hexadecimal digits.</summary>
    public static string MD5Encrypt(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return MD5Encrypt(Encoding.UTF8.GetBytes(str));
    }

    /// <summary>MD5 of the bytes as 32 lowercase hexadecimal digits.</summary>
    public static string MD5Encrypt(byte[] input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Convert.ToHexStringLower(MD5.HashData(input));
    }

    private static byte[]? Utf8(string? text) => text is null ? null : Encoding.UTF8.GetBytes(text);

    private static void RequireText(string? text, string paramName)
    {
        if (text is null)
        {
            throw new ArgumentNullException(paramName);
        }

        if (text.Length == 0)
        {
            throw new ArgumentException("The text is empty.", paramName);
        }
    }

    private static Aes CreateAes(byte[]? key, byte[]? iv)
    {
        RequireBytes(key, "Key");
        RequireBytes(iv, "IV");

        // Checked here so that a bad setting names itself instead of surfacing as a cipher error.
        if (key!.Length is not (16 or 24 or 32))
        {
            throw new ArgumentException($"An AES key must be 16, 24 or 32 bytes long; this one is {key.Length}.", "Key");
        }

        if (iv!.Length != IvLength)
        {
            throw new ArgumentException($"An AES initialisation vector must be {IvLength} bytes long; this one is {iv.Length}.", "IV");
        }

        var aes = Aes.Create();
        aes.Key = key;
        return aes;
    }

    private static void RequireBytes(byte[]? bytes, string paramName)
    {
        if (bytes is null)
        {
            throw new ArgumentNullException(paramName);
        }

        if (bytes.Length == 0)
        {
            throw new ArgumentException("The value is empty.", paramName);
        }
    }
}
