/*
 * Checks that buying a locked catalogue item updates the lists of available items and that saved
 * selections still point at the same items. Selections are stored as positions in those lists, so
 * an item that joins ahead of a selected one shifts it and the stored number has to move too. The
 * tests buy through the items themselves and read the outcome from GameInstance and PlayerSave.
 */
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Economy;
using Glyphfray.Tests.Bootstrap;
using static Glyphfray.Tests.Economy.EconomyWorld;

namespace Glyphfray.Tests.Economy;

public sealed class PurchaseUnlockTests
{
    /// <summary>
    /// Returns the same object it was given, so the item in the catalogue and the one bought later
    /// are one instance.
    /// </summary>
    private static T Priced<T>(T item, int price) where T : ItemData
    {
        item.price = new InGameCurrency { id = Gold, amount = price };
        return item;
    }

    [Fact]
    public void A_bought_item_joins_the_lists_at_once_and_the_saved_choices_keep_their_items()
    {
        using var economy = new EconomyWorld();
        economy.Store.SetCurrency(Gold, 5000);
        var hammer = Priced(CatalogueFixture.Weapon("hammer", 0, locked: true), 900);
        var titan = Priced(CatalogueFixture.Body("titan", locked: true), 2500);
        var instance = CatalogueFixture.Create(
            bodies: new[] { titan, CatalogueFixture.Body("ranger"), CatalogueFixture.Body("brawler") },
            weapons: new[] { CatalogueFixture.Weapon("knife", 0), hammer, CatalogueFixture.Weapon("pistol", 1), CatalogueFixture.Weapon("axe", 0) });
        // The numbers are positions in the lists before any purchase: ranger 0 and brawler 1, then
        // knife 0, pistol 1 and axe 2.
        PlayerSave.SetCharacter(1); // brawler
        PlayerSave.SetWeapons(new OrderedDictionary<int, int> { [1] = 1, [0] = 2 }); // pistol, axe

        // Together the two cost 3,400 of the 5,000 gold, so both purchases go through.
        hammer.Buy(null);
        titan.Buy(null);

        // Bought items take their catalogue position instead of going to the end. Hammer moves
        // pistol to 2 and axe to 3, and titan moves brawler to 2, so unchanged saved numbers would
        // now name hammer, pistol and ranger.
        Assert.Equal(new[] { "knife", "hammer", "pistol", "axe" }, GameInstance.AvailableWeapons.Select(w => w.GetId()));
        Assert.Equal(new[] { "titan", "ranger", "brawler" }, GameInstance.AvailableCharacters.Select(c => c.GetId()));
        Assert.Equal("brawler", GameInstance.GetAvailableCharacter(PlayerSave.GetCharacter())!.GetId());
        Assert.Equal(new[] { "1:pistol", "0:axe" }, PlayerSave.GetWeapons().Select(kv => $"{kv.Key}:{GameInstance.GetAvailableWeapon(kv.Value)!.GetId()}"));
        Assert.Same(instance, GameInstance.Singleton);
    }

    [Fact]
    public void A_refused_purchase_changes_no_list()
    {
        using var economy = new EconomyWorld();
        // One more than the starting balance, the smallest price that must be refused.
        var hammer = Priced(CatalogueFixture.Weapon("hammer", 0, locked: true), GoldStart + 1);
        CatalogueFixture.Create(weapons: new[] { CatalogueFixture.Weapon("knife", 0), hammer });

        hammer.Buy(null);

        Assert.Equal(new[] { "knife" }, GameInstance.AvailableWeapons.Select(w => w.GetId()));
    }
}
