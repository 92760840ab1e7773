using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Menus;
using Glyphfray.Tests.Hosts;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Rendering;

/// <summary>
/// Runs the game in a window on a virtual display, has it write a screenshot of the main menu,
/// and checks the pixels against the menu scene as a test world builds it: the camera's
/// projection, the lighting and culling of the pedestal, the preview figure between the panels,
/// and the panels' own colours and text.
/// </summary>
[Collection(DesktopWindowCollection.Name)]
public class DesktopScreenshotTests
{
    private const int Width = 1280;
    private const int Height = 720;

    // Colours of content/ui/MainMenu.xmmp.
    private static readonly Color TitleGold = Color.FromHex("#ffd75a");
    private static readonly Color ButtonBlue = Color.FromHex("#2b6ed8");

    [Fact]
    public void The_main_menu_shows_its_panels_the_lit_pedestal_where_the_camera_projects_it_and_the_preview_figure_on_it()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"glyphfray-menu-{Guid.NewGuid():N}.png");
        try
        {
            var (exitCode, output) = GameProcess.Run(new[] { "-screenshot", shot, "-screenshotWhenShown", "inputName", "-screenshotDelay", "0.5" }, virtualDisplay: true, timeoutSeconds: 60);
            Assert.True(exitCode == 0 && File.Exists(shot), $"exit code {exitCode}, screenshot written: {File.Exists(shot)}. Output:\n{output}");
            Assert.DoesNotContain("[error]", output);
            var image = Picture.Load(shot);
            Assert.Equal((Width, Height), (image.Width, image.Height));

            using var test = new TestWorld(hasGraphicsDevice: true);
            // As the game process (a returning player): the start-up scene hands over to the menu, which starts next frame.
            test.World.Settings.SetInt(Glyphfray.Game.Settings.PrivacyPolicy.AGREED_START_POLICY, 1);
            GameBoot.Start(test.World);
            test.Step();
            test.Step();
            var menu = Component.FindObjectOfType<UIMainMenu>()!;
            var figure = menu.characterModel!.GetComponentsInChildren<MeshRenderer>();
            // The figure turns, so the pedestal is checked where the figure never stands.
            var scene = new SceneView(test.World, include: r => !figure.Contains(r));
            var pedestal = scene.Renderers.Single(r => r.GameObject.Name == "Pedestal");
            var top = new List<(int X, int Y)>();
            for (var y = 60; y < 320; y += 4)
            {
                for (var x = 400; x < 880; x += 6)
                {
                    if (scene.FirstHit(x, y) is { Renderer: var r, LocalPoint: var p } && r == pedestal && p.Y > 0.49f
                        && new Vector2(p.X, p.Z).Length() is > 0.36f and < 0.46f)
                    {
                        top.Add((x, y));
                    }
                }
            }

            Assert.True(top.Count > 20, $"only {top.Count} pixels see the pedestal's top");
            var lit = scene.LitColour(pedestal.Color, Vector3.UnitY);
            var near = top.Count(p => image.IsNear(p.X, p.Y, lit, 8));
            Assert.True(near > top.Count * 9 / 10, $"{near} of {top.Count} pedestal pixels are lit as predicted ({lit})");

            // The figure: above the pedestal, between the panels, in the body's own colours.
            var body = figure.Select(r => r.Color).Distinct().ToArray();
            var fig = 0;
            for (var y = 250; y < 600; y += 2)
            {
                for (var x = 520; x < 760; x += 2)
                {
                    if (body.Any(c => image.ClosestHue(x, y, new[] { ("body", c), ("pedestal", pedestal.Color), ("sky", scene.Camera.ClearColor ?? RenderSettings.Of(test.World).SkyColor) }) == "body"
                        && !image.IsNear(x, y, pedestal.Color, 30)))
                    {
                        fig++;
                    }
                }
            }

            Assert.True(fig > 2000, $"only {fig} sampled pixels look like the figure");

            // The panels: the gold title top left and the loadout heading top right, the blue play
            // buttons on the left, the version under the figure.
            Assert.True(image.Count(40, Height - 90, 320, Height - 40, TitleGold) > 800, "no title");
            Assert.True(image.Count(886, Height - 66, 1010, Height - 36, TitleGold) > 150, "no loadout heading");
            Assert.True(image.Count(46, Height - 460, 348, Height - 346, ButtonBlue) > 20000, "no play buttons");
            Assert.True(image.Count(580, 4, 700, 30, new Color(0.75f, 0.75f, 0.75f)) > 30, "no version text");
        }
        finally
        {
            File.Delete(shot);
        }
    }
}
