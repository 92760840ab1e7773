/*
 * Tests the shipped content as a whole and the messages that broken content gives. The first test
 * boots the game on the real files, accepts the privacy agreement, reaches the main menu and
 * checks the catalogue and the screens there. The theory copies the JSON files to a temporary
 * folder, makes one text edit per row and expects GameContent.Load to throw with exactly the row's
 * message. Its rows quote fragments of the shipped files, so a change to those files may need a
 * change to the rows.
 */
using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Content;
using Glyphfray.Game.Economy;
using Glyphfray.Game.Network;

namespace Glyphfray.Tests.Content;

public sealed class GameContentTests
{
    private static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void The_shipped_content_loads_and_the_start_scene_builds_the_game()
    {
        var log = new MemoryLogSink();
        // The sink stays in a variable because the last two checks read everything logged from the
        // boot onwards.
        using var world = new World(new WorldOptions { Clock = new ManualClock(), LogSinks = new ILogSink[] { log }, ContentRoot = ShippedContent, Process = new ProcessInfo { HasGraphicsDevice = true } });
        GameBoot.Start(world);
        world.Step(0.02);
        // The underscore is a real variable here, not a discard: the using declaration holds the
        // entered scope to the end of the test and releases it before the world, since such
        // declarations unwind in reverse order.
        using var _ = world.Enter();

        // A first launch: the start-up scene asks for the privacy agreement, and accepting it leads to the menu.
        Assert.Equal(GameBoot.StartScene, world.Scenes.ActiveSceneName);
        // Single fails on none and on several, so nothing else may be open beside the agreement.
        var privacy = Assert.Single(Glyphfray.Engine.UI.UIScreens.Of(world).Screens);
        Assert.Equal(Glyphfray.Game.Settings.PrivacyPolicy.LayoutName, privacy.Name);
        Assert.True(privacy.Find("_startPolicy")!.Visible);
        // The box is ticked before the button is clicked, and both calls must return true, which
        // shows that the controls took the input.
        Assert.True(privacy.Get<Glyphfray.Engine.UI.UIToggle>("_startPolicyToggle").UserSet(true));
        Assert.True(privacy.Get<Glyphfray.Engine.UI.UIButton>("_acceptStartPolicyButton").Click());
        world.Step(0.02);
        world.Step(0.02);
        Assert.Equal("MainMenu", world.Scenes.ActiveSceneName);

        var instance = GameInstance.Singleton!;
        Assert.NotNull(instance);
        // The catalogue counts are lower bounds: adding items keeps them passing, while dropping
        // below a bound fails.
        Assert.True(GameInstance.Characters.Count >= 4);
        Assert.True(GameInstance.Heads.Count >= 4);
        Assert.True(GameInstance.Weapons.Values.Select(w => w.equipPosition).Distinct().Count() >= 3);
        Assert.Contains(GameInstance.Weapons.Values, w => w.isLock && w.price.amount > 0);
        Assert.True(instance.bots.Length >= 6);
        // Keys and ids must agree one for one and in order, so a head missing from the table, or
        // two heads sharing an id, would show here.
        Assert.Equal(GameInstance.Heads.Keys, instance.heads.Select(h => h.GetId()));
        Assert.Contains("FreeForAll", BaseNetworkGameInstance.GameRules.Keys);
        Assert.Contains("gold", MonetizationManager.Currencies.Keys);
        Assert.IsType<AesSettingsMonetizationSave>(MonetizationManager.Save);
        Assert.True(GameContent.Of(world).Assets.All<Glyphfray.Game.Combat.CharacterAttributes>().Count >= 8);

        // Every bot loadout resolves to real items.
        foreach (var bot in instance.bots)
        {
            Assert.NotNull(GameInstance.GetHead(bot.GetSelectHead()));
            Assert.NotNull(GameInstance.GetCharacter(bot.GetSelectCharacter()));
            // A loadout is one string of weapon ids joined by a bar. A doubled or trailing bar
            // gives an empty id, which is looked up like the others.
            Assert.All(bot.GetSelectWeapons().Split('|'), id => Assert.NotNull(GameInstance.GetWeapon(id)));
        }

        // The main menu opens with the scene and shows the running version, its dialogs and
        // overlays hidden; the notification window waits, hidden, above it, with the privacy
        // panel and the shop's strip.
        var screens = Glyphfray.Engine.UI.UIScreens.Of(world).Screens;
        // The order is part of the check, and the lines below rely on it: index 0 is the main menu
        // and index 2 the notification window.
        Assert.Equal(new[] { "MainMenu", "ShopBar", "Notification", "Privacy" }, screens.Select(s => s.Name));
        Assert.Equal("v" + world.Process.Version, screens[0].Get<Glyphfray.Engine.UI.UILabel>("textVersion").Text);
        Assert.All(new[] { "UILoading", "UINoInternet", "lanNetworkingDialog", "lanGameCreateDialog", "enterNetworkAddressDialog" },
            id => Assert.False(screens[0].Find(id)!.Visible, id));
        Assert.False(screens[2].Find("_window")!.Visible);

        // Covers the whole run, so a warning from loading fails the test even when the screens
        // above are right.
        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.Empty(log.Messages(LogLevel.Warning));
    }

    public static TheoryData<string, string, string, string> BrokenContent => new()
    {
        // file, text to find, replacement, expected message
        { "catalogue/weapons/pistol.json", "\"maxAmmo\": 12", "\"maxAmmo\": \"twelve\"", "content/catalogue/weapons/pistol.json: field 'maxAmmo': expected a whole number, found the text \"twelve\"" },
        { "catalogue/weapons/pistol.json", "\"launchDuration\": 0.05", "\"launchDuraton\": 0.05", "content/catalogue/weapons/pistol.json: field 'attackAnimations[0].launchDuration': is missing (expected a number)" },
        { "catalogue/weapons/shotgun.json", "\"equipPosition\": 2", "\"equipPosition\": 12", "content/catalogue/weapons/shotgun.json: field 'equipPosition': must be a slot from 0 to 9" },
        { "catalogue/heads/crown.json", "\"title\": \"Crown\",", "\"title\": \"Crown\", \"colour\": 3,", "content/catalogue/heads/crown.json: field 'colour': is not a known field here (misspelt?)" },
        { "catalogue/weapons/pistol.json", "\"pistol-shot\"", "\"pistol-shoot\"", "content/catalogue/weapons/pistol.json: field 'attackFx': names the sound \"pistol-shoot\", which does not exist (content/sounds/)" },
        { "templates/Game/GameInstance.json", "\"visor\"", "\"vizor\"", "content/templates/Game/GameInstance.json: field 'components[0].heads': \"vizor\" names nothing in content/catalogue/heads/" },
        { "scenes/MainMenu.json", "\"Light\"", "\"Lamp\"", "content/scenes/MainMenu.json: field 'objects[11].components[0].type': \"Lamp\" is not a known component kind" },
        { "templates/Game/Economy.json", "\"salt\": \"k7Qv2mX9pL4wZr8tN1cJ6hB3yF5dS0aE\"", "\"salt\": \"short\"", "content/templates/Game/Economy.json: field 'components[1].salt': is 5 bytes of UTF-8; an AES key needs 16, 24 or 32" },
        { "products/starter-bundle.json", "heads/horned-helm", "hats/horned-helm", "content/products/starter-bundle.json: field 'items': \"hats/horned-helm\" should name its kind: products/, weapons/, heads/ or characters/" },
        { "products/starter-bundle.json", "\"price\"", "\"cost\"", "content/products/starter-bundle.json: field 'price': a product needs a price" },
        { "products/demolition-kit.json", "\"amount\": 2400", "\"amount\": -2400", "content/products/demolition-kit.json: field 'price.amount': must not be negative" },
        { "templates/Game/Economy.json", "\"randomWeight\": 3", "\"randomWeight\": -3", "content/templates/Game/Economy.json: field 'components[0].adsRewards[1].randomWeight': must not be negative" },
        { "templates/Game/Economy.json", "\"id\": \"gold\",\n              \"amount\": 250", "\"id\": \"silver\",\n              \"amount\": 250", "content/templates/Game/Economy.json: field 'components[0].adsRewards[1].currencies[0].id': \"silver\" is not one of the manager's currencies" },
        { "templates/UI/ShopBar.json", "\"#ff7a5a\"", "\"#ff7a5a\", \"#ffffff\"", "content/templates/UI/ShopBar.json: field 'components[0].moreAppsUrls': has 3 links for 4 pictures; each picture needs its link" },
        { "rules/FreeForAll.json", "\"botCount\": 4,", "\"botCount\": 4", "content/rules/FreeForAll.json: is not valid JSON at line 6, column 3" },
        { "templates/Control/TouchControls.json", "\"knob\": \"Knob\"", "\"knob\": \"Knub\"", "content/templates/Control/TouchControls.json: field 'children[1].components[1].knob': names the node \"Knub\", which Stick does not have" },
        { "templates/Control/TouchControls.json", "\"Joystick\": \"Stick\"", "\"Joystick\": \"Swipe Area\"", "content/templates/Control/TouchControls.json: field 'components[2].Joystick': names \"Swipe Area\", which has no TouchJoystick" },
        { "templates/Control/TouchControls.json", "\"kind\": \"Circle\"", "\"kind\": \"Oval\"", "content/templates/Control/TouchControls.json: field 'children[1].children[0].components[0].kind': expected one of Circle, Rectangle, found \"Oval\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void Broken_content_fails_with_the_file_and_field(string file, string find, string replace, string expected)
    {
        // Each row breaks a copy of its own, so the shipped files stay whole for the other tests.
        var root = CopyContent();
        try
        {
            var path = Path.Combine(root, file);
            var text = File.ReadAllText(path);
            // If the shipped file no longer holds the fragment, the row stops here; otherwise the
            // file would stay intact and the failure would speak of a missing exception.
            Assert.Contains(find, text);
            // Replace changes each occurrence in the file, so a fragment should be long enough to
            // hit only the intended field.
            File.WriteAllText(path, text.Replace(find, replace));
            using var world = new World(new WorldOptions { Clock = new ManualClock(), LogSinks = new ILogSink[] { new MemoryLogSink() }, ContentRoot = root });
            // Load is called without booting the game, so the fault has to surface while loading
            // and not when a scene is opened.
            var error = Assert.Throws<ContentException>(() => GameContent.Load(world));
            // The path in the message starts with content/ and uses forward slashes, although the
            // folder on disk is the temporary copy under another name.
            Assert.Equal(expected, error.Message);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Copies only the JSON files; a content file of another type would be absent from the copy.
    /// </summary>
    private static string CopyContent()
    {
        var root = Path.Combine(Path.GetTempPath(), "glyphfray-content-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.GetFiles(ShippedContent, "*.json", SearchOption.AllDirectories))
        {
            // The relative path keeps the subfolders, which the rows' file names and the folder
            // names in the messages depend on.
            var target = Path.Combine(root, Path.GetRelativePath(ShippedContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return root;
    }
}
