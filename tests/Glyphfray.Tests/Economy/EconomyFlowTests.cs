/*
 * Plays the game twice over one settings file, once with the plain store and once with the
 * encrypted one. ContentWith copies the shipped content into a temporary folder and picks the
 * store there; each Launch then builds a whole world on that copy. The first launch accepts the
 * agreement, buys and selects a weapon and earns an advertisement's reward, and is disposed before
 * the file is inspected. The second launch gets new in-memory services, so what it still knows
 * about the player has come from the settings file.
 */
using System.Globalization;
using Glyphfray.Engine.Ads;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking.Discovery;
using Glyphfray.Engine.Networking.Transport;
using Glyphfray.Engine.Services;
using Glyphfray.Engine.Storage;
using Glyphfray.Engine.UI;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Economy;
using Glyphfray.Game.Menus;
using Glyphfray.Game.Settings;

namespace Glyphfray.Tests.Economy;

/// <summary>
/// The game from its first launch, through the real scenes with in-memory widgets and a settings
/// file on disk: the agreement, the menu, a purchase in the shop, the bought weapon in the
/// loadout, a rewarded advertisement that pays, and all of it still there after a restart.
/// </summary>
public sealed class EconomyFlowTests : IDisposable
{
    private static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Holds the content copy and the settings file. xUnit makes a new instance of the class for
    /// each test case, so the two stores do not share a folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("glyphfray-flow-").FullName;
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    /// <summary>
    /// The expected balances are formatted with N0, which follows the current culture: 1300 reads
    /// "1,300" in en-US but differently elsewhere.
    /// </summary>
    public EconomyFlowTests() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");

    public void Dispose()
    {
        // The culture is put back first, so a failing delete cannot leave the changed one behind.
        CultureInfo.CurrentCulture = culture;
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>One launch of the game as a windowed process would make it, its settings in the test's file.</summary>
    private sealed class Launch : IDisposable
    {
        private readonly World.Scope scope;

        /// <summary>
        /// Content and settings file come from the caller; the clock, networks, analytics and
        /// review prompt are new for each launch.
        /// </summary>
        public Launch(string contentRoot, string settingsFile)
        {
            Log = new MemoryLogSink();
            World = GameWorld.Builder("flow", Array.Empty<string>(), hasGraphicsDevice: true)
                .UseClock(new ManualClock())
                .UseSeed(5)
                .LogTo(Log)
                .UseContentRoot(contentRoot)
                .UseSettingsFile(settingsFile)
                .UseMemoryNetwork(new MemoryNetwork(), new MemoryDiscoveryNetwork(), "127.0.0.20")
                .UseService<IAdNetworkProvider>(Networks)
                .UseService<IAnalyticsService>(new MemoryAnalytics())
                .UseService<IReviewPrompt>(new MemoryReviewPrompt())
                .Build();
            // The world stays entered until Dispose, which leaves the scope before it disposes the
            // world.
            scope = World.Enter();
        }

        public World World { get; }

        public MemoryLogSink Log { get; }

        /// <summary>
        /// Property initialisers run before the constructor's body, so the provider already exists
        /// when the builder registers it.
        /// </summary>
        public MemoryAdNetworkProvider Networks { get; } = new() { FillOnLoad = true };

        public UIScreenFlow Flow => UIScreenFlow.Of(World);

        public void Run(double seconds) => World.RunFor(seconds);

        /// <summary>
        /// The presenter must already have its screen; without one this throws.
        /// </summary>
        public T Widget<T>(UIPresenter presenter, string id) where T : UIWidget => presenter.Screen!.Get<T>(id);

        public void Dispose()
        {
            scope.Dispose();
            World.Dispose();
        }
    }

    private string ContentWith(StoreKind store)
    {
        var root = Path.Combine(folder, "content");
        foreach (var file in Directory.GetFiles(ShippedContent, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, Path.GetRelativePath(ShippedContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // File.Copy refuses to overwrite, so this method can run only once per test folder.
            File.Copy(file, target);
        }

        if (store == StoreKind.Plain)
        {
            // The scene decides which store the economy uses: here the plain one.
            var economy = Path.Combine(root, "templates", "Game", "Economy.json");
            var text = File.ReadAllText(economy);
            // The cut runs from the component's type to the next closing brace, so its remaining
            // settings are dropped along with the type and the brace is kept. This relies on there
            // being no nested object, and so no earlier brace, among those settings.
            var start = text.IndexOf("\"type\": \"AesSettingsMonetizationSave\"", StringComparison.Ordinal);
            // IndexOf gives -1 when the entry is not found, and slicing with that would fail with
            // a far less clear error.
            Assert.True(start > 0);
            var end = text.IndexOf('}', start);
            File.WriteAllText(economy, text[..start] + "\"type\": \"SettingsMonetizationSave\"\n    " + text[end..]);
        }

        return root;
    }

    [Theory]
    [InlineData(StoreKind.Plain)]
    [InlineData(StoreKind.Aes)]
    public void From_the_agreement_to_a_bought_weapon_and_a_paid_advertisement_and_all_of_it_after_a_restart(StoreKind store)
    {
        var content = ContentWith(store);
        var settingsFile = Path.Combine(folder, SettingsLocation.FileName);
        int balance;
        using (var game = new Launch(content, settingsFile))
        {
            // The agreement, then the menu.
            game.Run(0.5);
            var privacy = game.Flow.Find<PrivacyPolicy>()!;
            Assert.True(game.Widget<UIWidget>(privacy, "_startPolicy").Visible);
            // The button refuses the click until the toggle is set; the same click succeeds two
            // lines on.
            Assert.False(game.Widget<UIButton>(privacy, "_acceptStartPolicyButton").Click());
            Assert.True(game.Widget<UIToggle>(privacy, "_startPolicyToggle").UserSet(true));
            Assert.True(game.Widget<UIButton>(privacy, "_acceptStartPolicyButton").Click());
            game.Run(0.1);
            Assert.Equal(PrivacyPolicy.MainMenuScene, game.World.Scenes.ActiveSceneName);
            var menu = game.Flow.Find<UIMainMenu>()!;
            // List 1 matches entry 1 of PlayerSave.GetWeapons(), which is read further down.
            var guns = menu.weaponLists[1];
            Assert.DoesNotContain("smg", guns.UIs.Keys);

            // A balance saved earlier pays for the SMG in the shop.
            MonetizationManager.Save!.SetCurrency("gold", 1000);
            var bar = game.Flow.Find<UIShopBar>()!;
            Assert.True(game.Widget<UIButton>(bar, "buttonShop").Click());
            var shop = game.Flow.Find<UIShop>()!;
            game.Run(0.1);
            var smg = shop.ProductList.UIs["smg"];
            Assert.Equal("700G", smg.textPrice!.Text);
            Assert.True(smg.buyButton!.Click());
            game.Run(0.1);
            Assert.Equal("Gold 300 G", game.Widget<UILabel>(shop, "textCurrencyAmount").Text);
            Assert.Equal(UIShop.PurchasedMessage, game.Widget<UILabel>(shop, "textFeedback").Text);
            // An owned weapon cannot be bought a second time.
            Assert.False(smg.buyButton.Interactable);

            // At once in the loadout, and selectable there once the shop is closed.
            Assert.True(game.Widget<UIButton>(shop, "buttonClose").Click());
            game.Run(0.1);
            var row = guns.UIs["smg"];
            Assert.True(row.selectWeaponButton!.Click());
            Assert.Equal("smg", GameInstance.GetAvailableWeapon(PlayerSave.GetWeapons()[1])!.GetId());

            // The menu's rewarded advertisement, watched to its end, pays; the balance shows it.
            game.Run(3.5);
            Assert.True(game.Widget<UIButton>(bar, "watchAdsButton").Click());
            // Single also checks that exactly one network is showing an advertisement.
            var showing = game.Networks.Networks.Values.Single(n => n.IsShowing);
            showing.Finish(AdEventKind.Completed);
            game.Run(0.1);
            balance = MonetizationManager.Save!.GetCurrency("gold");
            // The size of the reward is left open; it only has to raise the balance above 300. The
            // exact figure is kept for comparison after the restart.
            Assert.True(balance > 300, $"the advertisement paid nothing: {balance}");
            Assert.Equal($"Gold {balance:N0} G", game.Widget<UILabel>(bar, "textCurrencyAmount").Text);
            Assert.Equal(0, game.World.Exceptions.Count);
        }

        // What is on disk: the store's own keys only.
        var onDisk = File.ReadAllText(settingsFile);
        Assert.Equal(store == StoreKind.Aes, onDisk.Contains(AesSettingsMonetizationSave.CurrencyKeyPrefix + "gold", StringComparison.Ordinal));
        // The opening quote ties the match to the start of a key, so a longer key that merely ends
        // in the same text does not count.
        Assert.Equal(store == StoreKind.Plain, onDisk.Contains("\"" + SettingsMonetizationSave.CurrencyKeyPrefix + "gold", StringComparison.Ordinal));
        // With the encrypted store the weapon's id must not be readable anywhere in the file,
        // which covers the saved loadout choice as well as the purchase.
        Assert.Equal(store == StoreKind.Plain, onDisk.Contains("smg", StringComparison.Ordinal));

        using (var again = new Launch(content, settingsFile))
        {
            again.Run(0.5);
            // Nothing is clicked in this launch, so reaching the menu shows that the acceptance
            // was saved.
            Assert.Equal(PrivacyPolicy.MainMenuScene, again.World.Scenes.ActiveSceneName);
            Assert.Equal(balance, MonetizationManager.Save!.GetCurrency("gold"));
            var menu = again.Flow.Find<UIMainMenu>()!;
            Assert.Contains("smg", menu.weaponLists[1].UIs.Keys);
            Assert.Equal("smg", GameInstance.GetAvailableWeapon(PlayerSave.GetWeapons()[1])!.GetId());
            Assert.Equal($"Gold {balance:N0} G", again.Widget<UILabel>(again.Flow.Find<UIShopBar>()!, "textCurrencyAmount").Text);
            Assert.Equal(0, again.World.Exceptions.Count);
        }
    }
}
