using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Glyphfray.Game.Economy;

/// <summary>
/// The economy store with every value AES-encrypted under the key <see cref="salt"/> and a fresh
/// initialisation vector per write, stored beside the value. Its keys differ from the plain
/// store's, so switching stores starts from the start amounts and an empty item list.
/// A stored value that cannot be decrypted (edited by hand, damaged on disk, written under another
/// key) reads as a balance of 0 or an empty item list, with a warning: a tampered save must not
/// take the shop down.
/// </summary>
public class AesSettingsMonetizationSave : BaseMonetizationSave
{
    /// <summary>Begins this store's log lines.</summary>
    public new const string Tag = nameof(AesSettingsMonetizationSave);

    public const string CurrencyKeyPrefix = "AesSaveCurrency_";
    public const string CurrencyIVKeyPrefix = "AesSaveCurrencyIV_";
    public const string PurchasedItemsKey = "AesSavePurchasedItems";
    public const string PurchasedItemsIVKey = "AesSavePurchasedItemsIV";

    /// <summary>
    /// The AES key text, set by the scene's content: its UTF-8 bytes are the key, so it must be 16,
    /// 24 or 32 bytes long. Never logged.
    /// </summary>
    public string salt = string.Empty;

    public override int GetCurrency(string name)
    {
        if (!TryGetCurrency(name, out var currency))
        {
            return 0;
        }

        var value = World.Settings.GetString(CurrencyKeyPrefix + name, string.Empty);
        var iv = World.Settings.GetString(CurrencyIVKeyPrefix + name, string.Empty);
        if (value.Length == 0 || iv.Length == 0)
        {
            return currency.startAmount;
        }

        var text = TryDecrypt(value, iv, out var problem);
        if (text is not null
            && int.TryParse(UpToZeroFill(text), NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount))
        {
            return NotNegative(Tag, name, amount);
        }

        WarnOnce(name, value, $"[{Tag}] The stored balance of \"{name}\" {problem ?? "is not a whole number"}; reading it as 0.");
        return 0;
    }

    public override void SetCurrency(string name, int amount)
    {
        if (!IsRegistered(name))
        {
            return;
        }

        var iv = EncryptionUtility.GenerateIV();
        var value = EncryptionUtility.AESEncrypt(amount.ToString(CultureInfo.InvariantCulture), KeyBytes(), Encoding.UTF8.GetBytes(iv));
        World.Settings.SetString(CurrencyKeyPrefix + name, value);
        World.Settings.SetString(CurrencyIVKeyPrefix + name, iv);
        World.Settings.Save();
    }

    public override PurchasedItems GetPurchasedItems()
    {
        var value = World.Settings.GetString(PurchasedItemsKey, string.Empty);
        var iv = World.Settings.GetString(PurchasedItemsIVKey, string.Empty);
        var json = "{}";
        if (value.Length > 0 && iv.Length > 0)
        {
            json = TryDecrypt(value, iv, out var problem) ?? string.Empty;
            if (problem is not null)
            {
                WarnOnce("items", value, $"[{Tag}] The stored list of owned items {problem}; reading it as empty.");
                json = "{}";
            }
        }

        return ReadItems(Tag, json);
    }

    public override void SetPurchasedItems(PurchasedItems purchasedItems)
    {
        var json = WriteItems(Tag, purchasedItems);
        var iv = EncryptionUtility.GenerateIV();
        var value = EncryptionUtility.AESEncrypt(json, KeyBytes(), Encoding.UTF8.GetBytes(iv));
        World.Settings.SetString(PurchasedItemsKey, value);
        World.Settings.SetString(PurchasedItemsIVKey, iv);
        World.Settings.Save();
    }

    /// <summary>The decrypted text, or none with what is wrong with the stored value.</summary>
    private string? TryDecrypt(string value, string iv, out string? problem)
    {
        // The key is checked first and outside the catch: a wrong key setting is the game's
        // fault and must not pass for a damaged save.
        var key = KeyBytes();
        var ivBytes = Encoding.UTF8.GetBytes(iv);
        if (ivBytes.Length != 16)
        {
            problem = $"has an initialisation vector of {ivBytes.Length} bytes instead of 16";
            return null;
        }

        try
        {
            problem = null;
            return EncryptionUtility.AESDecrypt(value, key, ivBytes);
        }
        catch (FormatException)
        {
            problem = "is not Base64";
        }
        catch (CryptographicException)
        {
            problem = "does not decrypt";
        }

        return null;
    }

    private byte[] KeyBytes()
    {
        var key = Encoding.UTF8.GetBytes(salt ?? string.Empty);
        if (key.Length is not (16 or 24 or 32))
        {
            // The length only: the key itself never goes to a log or an error report.
            throw new InvalidOperationException(
                $"{Tag}.salt is {key.Length} bytes of UTF-8; the AES key must be 16, 24 or 32 bytes long.");
        }

        return key;
    }
}
