/*
 * Exercises the cross-promotion button of the shop bar and the check of advertising credentials
 * while content loads. The first test puts a UIShopBar into a seeded world, lets one frame draw a
 * picture, and compares the click with the link at the same index. The second copies the shipped
 * content to a temporary folder, spoils one key there and loads the game from the copy, then reads
 * the log for what was and was not written.
 */
using System.Text.RegularExpressions;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Services;
using Glyphfray.Engine.UI;
using Glyphfray.Game.Content;
using Glyphfray.Game.Economy;
using Glyphfray.Game.Hud;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Economy;

/// <summary>The cross-promotion button and the credentials as the shipped content gives them.</summary>
public sealed class SatelliteTests
{
    private static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void The_cross_promotion_opens_the_link_of_the_picture_it_drew_and_only_web_links()
    {
        // The seed makes the draw repeatable, but the assertions follow _index and hold for any of
        // the three pictures.
        using var test = new TestWorld(seed: 9);
        var opener = new MemoryLinkOpener();
        test.World.SetService<ILinkOpener>(opener);
        GameScreens.Register(UIScreenFlow.Of(test.World));
        var bar = new GameObject("Shop Bar").AddComponent(new UIShopBar
        {
            moreAppsSprites = new[] { "#ff0000", "#00ff00", "#0000ff" },
            moreAppsUrls = new[] { "https://glyphfray.example/a", "javascript:alert(1)", "https://glyphfray.example/c" },
        });
        test.Step();
        var more = bar.MoreApps;
        var picture = bar.Screen!.Get<UIPicture>("_image");

        Assert.InRange(more._index, 0, 2);
        Assert.Equal(1, MoreAppsButton._levelLoadCounter);
        Assert.Same(more, MoreAppsButton.Instance);
        Assert.Equal(Glyphfray.Engine.Rendering.Color.FromHex(more._sprites[more._index]), picture.Color);
        Assert.True(bar.Screen.Get<UIButton>("moreAppsButton").Click());
        // Index 1 is the javascript link: nothing may be opened and a warning is due. Index 0 or 2
        // opens one link and logs no such warning.
        Assert.Equal(more._index == 1 ? 0 : 1, opener.Opened.Count);
        Assert.Equal(more._index == 1, test.Log.Messages(LogLevel.Warning).Any(w => w.StartsWith("Not opening", StringComparison.Ordinal)));

        more.SetButtonActive(false);
        Assert.False(bar.Screen.Get<UIButton>("moreAppsButton").Visible);
    }

    [Fact]
    public void A_malformed_credential_in_content_is_named_once_at_start_up_and_its_value_never()
    {
        var root = Path.Combine(Path.GetTempPath(), "glyphfray-credentials-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var file in Directory.GetFiles(ShippedContent, "*.json", SearchOption.AllDirectories))
            {
                // The relative path is kept because templates are looked up by their folders under
                // the content root.
                var target = Path.Combine(root, Path.GetRelativePath(ShippedContent, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }

            var privacy = Path.Combine(root, "templates", "Game", "Privacy.json");
            var text = File.ReadAllText(privacy);
            var key = Regex.Match(text, "\"appLovinSdkKey\": \"([^\"]+)\"").Groups[1].Value;
            Assert.Equal(86, key.Length);
            // One character is exchanged and the length kept (40 + 1 + 45 = 86), so it is the
            // underscore that breaks the rule and not the length.
            var broken = key[..40] + "_" + key[41..];
            File.WriteAllText(privacy, text.Replace(key, broken));

            var log = new MemoryLogSink();
            using var world = new World(new WorldOptions { Clock = new ManualClock(), LogSinks = new ILogSink[] { log }, ContentRoot = root });
            GameContent.Load(world);
            // The template is built again where a scene holds it (asleep here: only its readers run).
            using (world.Enter())
            using (world.Construct())
            {
                world.Templates.Load("Game/Privacy")!.Instantiate().SetActive(false);
            }

            Assert.Empty(log.Messages(LogLevel.Error));

            Assert.Equal(
                new[] { "templates/Game/Privacy.json: credentials.appLovinSdkKey is not 86 letters, digits and hyphens; that network will stay off." },
                log.Messages(LogLevel.Warning).Select(w => w.Replace("content/", string.Empty)));
            // Looking for the first 20 characters also catches a message that quotes just the
            // start of the key.
            Assert.DoesNotContain(log.Lines, l => l.Message.Contains(broken[..20], StringComparison.Ordinal));
        }
        finally
        {
            // The world is declared inside the try block, so it is disposed before its content
            // folder is deleted.
            Directory.Delete(root, recursive: true);
        }
    }
}
