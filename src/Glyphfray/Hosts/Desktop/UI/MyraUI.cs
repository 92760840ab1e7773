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
/// with the engine widget built from the same element. The player's clicks and typing reach the
/// engine widgets while Myra draws (Myra hands its input to widgets as part of drawing them), so
/// engine events from the window fire in the world's draw stage.
/// </summary>
internal sealed class MyraUI : IDisposable
{
    private readonly World world;
    private readonly MyraDesktop desktop;
    private readonly MyraResources resources;
    private readonly List<ScreenBacking> backings = new();
    private readonly Backdrop backdrop = new();

    public MyraUI(Microsoft.Xna.Framework.Game game, World world)
    {
        this.world = world;
        MyraEnvironment.Game = game;
        resources = new MyraResources(game.GraphicsDevice, AssetManager.CreateFileAssetManager(world.ContentRoot));
        desktop = new MyraDesktop { BoundsFetcher = () => logicalSize };
    }

    /// <summary>
    /// Copies every screen's state onto its Myra widgets, before the picture beneath is drawn:
    /// returns the shade of a see-through backdrop over the whole window, which the picture
    /// beneath then draws itself under (and <see cref="Draw"/> leaves out); with
    /// <paramref name="lift"/> false, none, and every panel is blended as drawn.
    /// </summary>
    public Shade Prepare(int width, int height, bool lift)
    {
        Reconcile();
        foreach (var backing in backings)
        {
            backing.Push();
        }

        resources.EndFrame();
        Scale(width, height);
        return lift ? backdrop.Lift(desktop) : Shade.None;
    }

    /// <summary>Passes the screens the player's input and draws them (after <see cref="Prepare"/>).</summary>
    public void Draw()
    {
        try
        {
            desktop.Render();
        }
        finally
        {
            backdrop.Restore();
        }
    }

    /// <summary>
    /// Whether a window point (from the top left) lies on a control of an open screen that takes clicks, as of the
    /// last frame drawn (the layout a player sees and aims at). A modal dialog takes every click.
    /// </summary>
    public bool ControlAt(System.Numerics.Vector2 windowPoint)
    {
        var point = new Microsoft.Xna.Framework.Point((int)windowPoint.X, (int)windowPoint.Y);
        for (var i = backings.Count - 1; i >= 0; i--)
        {
            var backing = backings[i];
            if (backing.Screen.IsModal && backing.Screen.Visible)
            {
                return true;
            }

            if (backing.ControlAt(point))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Size the layouts are made for; other windows draw them evenly scaled to fit.</summary>
    public const int LayoutWidth = 1280;
    public const int LayoutHeight = 720;

    // The layouts are laid out in the window's size divided by the scale, then drawn (and
    // clicked) through the scale: a wider window has more room at the sides, never cut-off panels.
    private void Scale(int width, int height)
    {
        var scale = MathF.Max(0.25f, MathF.Min(width / (float)LayoutWidth, height / (float)LayoutHeight));
        logicalSize = new Microsoft.Xna.Framework.Rectangle(0, 0, (int)MathF.Ceiling(width / scale), (int)MathF.Ceiling(height / scale));
        var wanted = new Microsoft.Xna.Framework.Vector2(scale, scale);
        if (desktop.Scale != wanted)
        {
            desktop.TransformOrigin = Microsoft.Xna.Framework.Vector2.Zero;
            desktop.Scale = wanted;
        }
    }

    private Microsoft.Xna.Framework.Rectangle logicalSize = new(0, 0, LayoutWidth, LayoutHeight);

    private void Reconcile()
    {
        var open = UIScreens.Of(world).Screens;
        if (!SameScreens(open))
        {
            // Apart: the lambdas' captured list would otherwise be an object made every frame.
            Rebuild(open);
        }
    }

    private void Rebuild(IReadOnlyList<UIScreen> open)
    {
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

    /// <summary>Whether the backings are the open screens, in order (every frame, so without allocating).</summary>
    private bool SameScreens(IReadOnlyList<UIScreen> open)
    {
        if (backings.Count != open.Count)
        {
            return false;
        }

        for (var i = 0; i < open.Count; i++)
        {
            if (backings[i].Screen != open[i])
            {
                return false;
            }
        }

        return true;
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
