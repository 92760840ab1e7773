/*
 * Checks the manager that holds the currency list and hands out the store of balances and
 * purchases. The static Singleton, Currencies and Save members are answered by the manager of the
 * world that is currently entered, and a second manager in the same world removes itself. Each
 * test creates its world without a manager, so that the ones made through NewManager are the only
 * candidates.
 */
using Glyphfray.Engine.Core;
using Glyphfray.Game.Economy;
using static Glyphfray.Tests.Economy.EconomyWorld;

namespace Glyphfray.Tests.Economy;

public sealed class MonetizationManagerTests
{
    /// <summary>
    /// The currencies go in before the component is attached, because attaching registers the
    /// manager and the tests read Singleton and Currencies straight afterwards without stepping the
    /// world.
    /// </summary>
    private static MonetizationManager NewManager(string objectName, params InGameCurrencySetting[] currencies)
    {
        var manager = new MonetizationManager();
        manager.currencies.AddRange(currencies);
        return new GameObject(objectName).AddComponent(manager);
    }

    private static InGameCurrencySetting Currency(string id, int startAmount) => new() { id = id, startAmount = startAmount };

    [Fact]
    public void The_store_is_the_field_else_one_on_the_object_else_a_new_plain_one()
    {
        using var economy = new EconomyWorld(withManager: false);
        Assert.Null(MonetizationManager.Save);

        // The three sources are taken away one after another: the field first, then the component
        // on the object, so each lookup has to fall through to the next.
        var manager = NewManager("Economy", Currency(Gold, 500));
        var elsewhere = new GameObject("Elsewhere").AddComponent<AesSettingsMonetizationSave>();
        var onObject = manager.GameObject.AddComponent<AesSettingsMonetizationSave>();

        manager.save = elsewhere;
        Assert.Same(elsewhere, MonetizationManager.Save);

        manager.save = null;
        Assert.Same(onObject, MonetizationManager.Save);
        // The lookup writes what it finds back into the field, so later reads return the same
        // store.
        Assert.Same(onObject, manager.save);

        // A store that has gone counts as none.
        Component.Destroy(onObject);
        // The field still refers to the destroyed component here, so the lookup must test for
        // destruction and not just for null before it adds a plain store.
        var added = Assert.IsType<SettingsMonetizationSave>(MonetizationManager.Save);
        Assert.Same(added, manager.save);
        Assert.Same(manager.GameObject, added.GameObject);
        Assert.Same(added, MonetizationManager.Save);
        // A repeated read must not add another store, and the destroyed one is no longer listed.
        Assert.Single(manager.GetComponents<BaseMonetizationSave>());
    }

    [Fact]
    public void A_second_manager_destroys_itself_at_once()
    {
        using var economy = new EconomyWorld(withManager: false);
        var first = NewManager("Economy", Currency(Gold, 500));

        // Inside a frame, where an ordinary destroy would wait for the frame's end.
        bool? goneAtOnce = null;
        MonetizationManager? second = null;
        // The handler runs inside the frame and reads IsDestroyed there, since by the end of the
        // step an ordinary destroy would look the same. The ??= keeps the first manager and the
        // first reading if the stage runs more than once.
        using (economy.World.AddStageHandler(FrameStage.PollNetwork, () =>
        {
            second ??= NewManager("Economy (reloaded scene)", Currency(Gold, 999), Currency(Gem, 5));
            goneAtOnce ??= second.GameObject.IsDestroyed;
        }))
        {
            economy.World.Step(0.02);
        }

        Assert.True(goneAtOnce);
        Assert.Same(first, MonetizationManager.Singleton);
        Assert.True(first.GameObject.KeptAlive);
        // The loser's gold of 999 and its gem entry must not leak into the shared table.
        Assert.Equal(new[] { Gold }, MonetizationManager.Currencies.Keys);
        Assert.Equal(500, MonetizationManager.Currencies[Gold].startAmount);

        Component.Destroy(first.GameObject);
        Assert.Null(MonetizationManager.Singleton);
        Assert.Null(MonetizationManager.Save);
    }

    [Fact]
    public void A_later_currency_of_the_same_id_replaces_the_earlier()
    {
        using var economy = new EconomyWorld(withManager: false);

        NewManager("Economy", Currency(Gold, 500), Currency(Gem, 0), Currency(Gold, 700));

        // The replacement keeps the first entry's position, so gold still comes before gem, and a
        // balance never written reads as the later start amount of 700.
        Assert.Equal(new[] { Gold, Gem }, MonetizationManager.Currencies.Keys);
        Assert.Equal(700, MonetizationManager.Save!.GetCurrency(Gold));
    }

    /// <summary>
    /// Both worlds exist at once, and Enter decides which one the static members speak for until it
    /// is disposed. Going back to the server at the end proves that the client's manager replaced
    /// nothing.
    /// </summary>
    [Fact]
    public void Each_world_has_its_own_manager_and_currencies()
    {
        using var server = new EconomyWorld(withManager: false);
        using var client = new EconomyWorld(withManager: false);

        MonetizationManager serverManager;
        using (server.World.Enter())
        {
            serverManager = NewManager("Economy", Currency(Gold, 500));
        }

        using (client.World.Enter())
        {
            Assert.Null(MonetizationManager.Singleton);
            Assert.Empty(MonetizationManager.Currencies);
            NewManager("Economy", Currency(Gem, 3));
            Assert.Equal(new[] { Gem }, MonetizationManager.Currencies.Keys);
        }

        using (server.World.Enter())
        {
            Assert.Same(serverManager, MonetizationManager.Singleton);
            Assert.Equal(new[] { Gold }, MonetizationManager.Currencies.Keys);
        }
    }
}
