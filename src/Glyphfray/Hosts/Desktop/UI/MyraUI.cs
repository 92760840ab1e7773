using AssetManagementBase;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.UI;
using Myra;
using Myra.Graphics2D.UI;
using MyraDesktop = Myra.Graphics2D.UI.Desktop;

namespace Glyphfray.Hosts.Desktop.UI;

/// <summary>
/// Shows a world's open screens with Myra, drawn over the 3D picture in the order they were
/// opened. Each screen's layout file is handed to Myra as it is, and every Myra widget is paired
/// with the engine widget built from the same element.
/// </summary>
internal sealed class MyraUI : IDisposable
{
    private readonly World world;
    private readonly MyraDesktop desktop;
    private readonly MyraResources resources;
    private readonly List<ScreenBacking> backings = new();

    public MyraUI(Microsoft.Xna.Framework.Game game, World world)
    {
        this.world = world;
        MyraEnvironment.Game = game;
        resources = new MyraResources(game.GraphicsDevice, AssetManager.CreateFileAssetManager(world.ContentRoot));
        desktop = new MyraDesktop();
    }

    /// <summary>Runs the player's input through the widgets; engine events fire from here.</summary>
    public void UpdateInput()
    {
        Reconcile();
        desktop.UpdateInput();
    }

    /// <summary>Copies every screen's state onto its Myra widgets and draws them.</summary>
    public void Draw()
    {
        Reconcile();
        foreach (var backing in backings)
        {
            backing.Push();
        }

        resources.EndFrame();
        desktop.UpdateLayout();
        desktop.RenderVisual();
    }

    private void Reconcile()
    {
        var open = UIScreens.Of(world).Screens;
        if (backings.Count == open.Count && backings.Select(b => b.Screen).SequenceEqual(open))
        {
            return;
        }

        foreach (var closed in backings.Where(b => !open.Contains(b.Screen)).ToList())
        {
            backings.Remove(closed);
        }

        foreach (var screen in open)
        {
            if (backings.All(b => b.Screen != screen))
            {
                backings.Add(ScreenBacking.Create(screen, resources));
            }
        }

        backings.Sort((a, b) => IndexOf(open, a.Screen).CompareTo(IndexOf(open, b.Screen)));
        desktop.Widgets.Clear();
        foreach (var backing in backings)
        {
            desktop.Widgets.Add(backing.Root);
        }
    }

    private static int IndexOf(IReadOnlyList<UIScreen> list, UIScreen screen)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == screen)
            {
                return i;
            }
        }

        return -1;
    }

    public void Dispose()
    {
        desktop.Dispose();
        resources.Dispose();
    }
}
