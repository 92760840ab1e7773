/*
 * Checks how the encrypted store keeps balances and purchased items in the settings, and what it
 * does when they are damaged. Each test builds an EconomyWorld with the AES store, writes through
 * the store, then reads or edits the raw settings entries behind its back. A cipher text and its
 * IV are stored under separate keys, so a test can spoil one and leave the other intact. Damaged
 * data has to read as zero or empty with a warning, while a key of the wrong size has to throw.
 */
using System.Security.Cryptography;
using System.Text;
using Glyphfray.Engine.Core;
using Glyphfray.Game.Economy;
using static Glyphfray.Tests.Economy.EconomyWorld;

namespace Glyphfray.Tests.Economy;

public sealed class AesSettingsMonetizationSaveTests
{
    /// <summary>
    /// Both key names are spelled out here, so a change to the names under which balances are
    /// stored fails these tests.
    /// </summary>
    private const string ValueKey = "AesSaveCurrency_gold";
    private const string IVKey = "AesSaveCurrencyIV_gold";

    [Fact]
    public void A_balance_is_one_block_under_a_fresh_iv_per_write()
    {
        using var economy = new EconomyWorld(StoreKind.Aes);

        economy.Store.SetCurrency(Gold, 250);
        var (firstValue, firstIV) = (economy.Settings.GetString(ValueKey), economy.Settings.GetString(IVKey));
        // The same amount is written again, so only the new IV can account for a different cipher
        // text.
        economy.Store.SetCurrency(Gold, 250);
        var (secondValue, secondIV) = (economy.Settings.GetString(ValueKey), economy.Settings.GetString(IVKey));

        Assert.NotEqual(firstIV, secondIV);
        Assert.NotEqual(firstValue, secondValue);
        Assert.Equal(250, economy.Store.GetCurrency(Gold));

        // Decrypted here without the game's helpers: the stored text is "250" and its zero fill.
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(economy.Salt);
        var block = Convert.FromBase64String(secondValue);
        Assert.Equal(16, block.Length);
        // Without padding removal the zero fill stays in the result, where the next assertion can
        // count it: 3 characters and 13 zeros make 16 bytes.
        var plain = aes.DecryptCbc(block, Encoding.UTF8.GetBytes(secondIV), PaddingMode.None);
        Assert.Equal("250" + new string('\0', 13), Encoding.UTF8.GetString(plain));
    }

    public static TheoryData<string, Action<EconomyWorld>, int, bool> StoredBalances()
    {
        // Each row holds a name, the damage done to a stored 1234, the balance then read and
        // whether a warning is due. Damaged entries read as 0 with a warning; a missing IV or an
        // empty value counts as no saved balance and gives the start amount silently. The edited
        // IV stays 16 ASCII bytes, so it is the decrypted text that is refused and not the IV's
        // length.
        return new TheoryData<string, Action<EconomyWorld>, int, bool>
        {
            { "not Base64", e => e.Settings.SetString(ValueKey, "not base64!"), 0, true },
            { "not whole blocks", e => e.Settings.SetString(ValueKey, Convert.ToBase64String(new byte[15])), 0, true },
            { "IV of the wrong length", e => e.Settings.SetString(IVKey, "short"), 0, true },
            // Flipping a bit of the IV flips the same bit of the first character: "1234" reads "q234".
            { "IV edited", e => e.Settings.SetString(IVKey, (char)(e.Settings.GetString(IVKey)[0] ^ 0x40) + e.Settings.GetString(IVKey)[1..]), 0, true },
            { "text that is not a number", e => e.Settings.SetString(ValueKey, EncryptionUtility.AESEncrypt("lots", e.Salt, e.Settings.GetString(IVKey))), 0, true },
            { "IV missing", e => e.Settings.DeleteKey(IVKey), GoldStart, false },
            { "value empty", e => e.Settings.SetString(ValueKey, ""), GoldStart, false },
        };
    }

    [Theory]
    [MemberData(nameof(StoredBalances))]
    public void A_damaged_balance_reads_as_zero_and_the_shop_goes_on(string damage, Action<EconomyWorld> tamper, int reads, bool warned)
    {
        using var economy = new EconomyWorld(StoreKind.Aes);
        economy.Store.SetCurrency(Gold, 1234);

        tamper(economy);

        Assert.Equal(reads, economy.Store.GetCurrency(Gold));
        Assert.Equal(warned, economy.Warnings.Any(w => w.Contains("\"gold\"", StringComparison.Ordinal)));
        // The key must not reach the log, whatever the damage.
        Assert.DoesNotContain(economy.Log.Lines, l => l.Message.Contains(economy.Salt, StringComparison.Ordinal));
        // Adding starts from the balance as read and stores a readable pair again: 0 becomes 10,
        // and 500 becomes 510.
        Assert.True(economy.Store.AddCurrency(Gold, 10), damage);
        Assert.Equal(reads + 10, economy.Store.GetCurrency(Gold));
    }

    [Theory]
    [InlineData("not base64!")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")] // one block that decrypts to noise
    public void A_damaged_item_list_reads_as_empty_and_takes_new_purchases(string storedValue)
    {
        using var economy = new EconomyWorld(StoreKind.Aes);
        economy.Store.AddPurchasedItem("war-hammer");
        // Only the value is replaced; the IV written with the first purchase stays, so the failure
        // comes from the list itself.
        economy.Settings.SetString(AesSettingsMonetizationSave.PurchasedItemsKey, storedValue);

        Assert.Empty(economy.Store.GetPurchasedItems().itemNames!);
        Assert.Single(economy.Warnings);

        economy.Store.AddPurchasedItem("horned-helm");
        // The earlier "war-hammer" is gone: the new list starts from the empty one that was read.
        Assert.Equal(new[] { "horned-helm" }, economy.Store.GetPurchasedItems().itemNames);
    }

    [Fact]
    public void A_stored_record_without_a_list_still_records_purchases()
    {
        using var economy = new EconomyWorld(StoreKind.Aes);
        var iv = EncryptionUtility.GenerateIV();
        // This record decrypts and parses without trouble, but its list is null, so adding an item
        // has to supply one.
        economy.Settings.SetString(AesSettingsMonetizationSave.PurchasedItemsKey, EncryptionUtility.AESEncrypt("{\"itemNames\":null}", economy.Salt, iv));
        economy.Settings.SetString(AesSettingsMonetizationSave.PurchasedItemsIVKey, iv);

        economy.Store.AddPurchasedItem("war-hammer");

        Assert.Equal(new[] { "war-hammer" }, economy.Store.GetPurchasedItems().itemNames);
    }

    /// <summary>
    /// AES takes keys of 16, 24 or 32 bytes, and none of these sizes is among them.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(17)]
    [InlineData(64)]
    public void A_key_of_the_wrong_size_is_a_clear_error_not_a_damaged_save(int keyBytes)
    {
        using var good = new EconomyWorld(StoreKind.Aes);
        good.Store.SetCurrency(Gold, 42);
        var badSalt = NewKeyText(keyBytes);
        // The second store sits on the same object and uses the same settings, so a write that got
        // through would replace the 42 checked at the end.
        var bad = good.Object.AddComponent(new AesSettingsMonetizationSave { salt = badSalt });

        var write = Assert.Throws<InvalidOperationException>(() => bad.SetCurrency(Gold, 1));
        var read = Assert.Throws<InvalidOperationException>(() => bad.GetCurrency(Gold));

        Assert.Contains($"{keyBytes} bytes", write.Message, StringComparison.Ordinal);
        Assert.Equal(write.Message, read.Message);
        // The row of size 0 has an empty salt, and every string contains the empty string, so the
        // check cannot be made for it.
        if (badSalt.Length > 0)
        {
            Assert.DoesNotContain(badSalt, write.Message, StringComparison.Ordinal);
        }

        Assert.Equal(42, good.Store.GetCurrency(Gold));
    }

    /// <summary>
    /// A check of the string's Length would see 8 and refuse this key; the round trip works only
    /// when the encoded bytes are counted.
    /// </summary>
    [Fact]
    public void The_key_is_counted_in_utf8_bytes()
    {
        // Eight characters, sixteen bytes.
        using var economy = new EconomyWorld(StoreKind.Aes, salt: new string('ä', 8));

        economy.Store.SetCurrency(Gold, 99);

        Assert.Equal(99, economy.Store.GetCurrency(Gold));
    }
}
