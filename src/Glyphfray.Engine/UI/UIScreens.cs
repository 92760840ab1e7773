using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.UI;

/// <summary>
/// The screens open in one world, drawn in this order (the last on top): screens in the order
/// they were opened, then dialogs in the order they were opened; but a screen that shows and is
/// modal right now is lifted above every one that is not, so that a window a screen puts up over
/// itself (the main menu's lobby) dims and blocks the bars and dialogs opened after it too.
/// Layout files are read once per world and kept. Presenters open and close their screens
/// through <see cref="UIScreenFlow"/>.
/// </summary>
public sealed class UIScreens
{
    public const string Folder = "ui";
    public const string Extension = ".xmmp";

    private readonly World world;
    private readonly List<UIScreen> open = new();
    private readonly List<UIScreen> drawn = new();
    private readonly Dictionary<UIScreen, UIScreenLayer> layers = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, UILayout> layouts = new(StringComparer.Ordinal);

    private UIScreens(World world) => this.world = world;

    public static UIScreens Of(World world) => world.GetOrAddService(static w => new UIScreens(w));

    /// <summary>The running world's screens.</summary>
    public static UIScreens Current => Of(World.Current);

    /// <summary>The open screens in the order they are drawn, the top one last (ordered anew on each read).</summary>
    public IReadOnlyList<UIScreen> Screens
    {
        get
        {
            Order();
            return drawn;
        }
    }

    // Leaves the list alone when its order still holds, so a caller walking it is not upset by
    // a read of the order on the way (a control asking whether it takes input).
    private void Order()
    {
        if (!InOrder())
        {
            drawn.Clear();
            for (var pass = 0; pass < 2; pass++)
            {
                foreach (var screen in open)
                {
                    if (IsModalNow(screen) == (pass == 1))
                    {
                        drawn.Add(screen);
                    }
                }
            }
        }
    }

    private bool InOrder()
    {
        if (drawn.Count != open.Count)
        {
            return false;
        }

        var k = 0;
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var screen in open)
            {
                if (IsModalNow(screen) == (pass == 1) && !ReferenceEquals(drawn[k++], screen))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static bool IsModalNow(UIScreen screen) => screen.Visible && screen.IsModal;

    /// <summary>
    /// Opens the screen whose layout is content/ui/NAME.xmmp, or gives back the one already open.
    /// </summary>
    /// <exception cref="UILayoutException">The file is missing or not a valid layout.</exception>
    public UIScreen Open(string name)
    {
        var already = Find(name);
        if (already is not null)
        {
            return already;
        }

        return Open(LayoutOf(name));
    }

    /// <summary>Opens a layout read from anywhere (a designer's preview), even if one of its name is open.</summary>
    public UIScreen Open(UILayout layout) => Open(layout, UIScreenLayer.Screen, null);

    /// <summary>Opens a layout on a layer; a dialog is modal whenever modalWhen says so.</summary>
    public UIScreen Open(UILayout layout, UIScreenLayer layer, Func<bool>? modalWhen)
    {
        var screen = layout.Instantiate();
        screen.Owner = this;
        screen.IsOpen = true;
        screen.ModalWhen = modalWhen;
        layers[screen] = layer;
        var at = layer == UIScreenLayer.Dialog ? open.Count : open.FindIndex(s => layers[s] == UIScreenLayer.Dialog);
        open.Insert(at < 0 ? open.Count : at, screen);
        return screen;
    }

    public UIScreen? Find(string name) => open.Find(s => s.Name == name);

    public bool IsOpen(string name) => Find(name) is not null;

    public void Close(string name)
    {
        if (Find(name) is { } screen)
        {
            Close(screen);
        }
    }

    public void Close(UIScreen screen)
    {
        if (open.Remove(screen))
        {
            screen.IsOpen = false;
            layers.Remove(screen);
        }
    }

    public UIScreenLayer LayerOf(UIScreen screen) => layers.GetValueOrDefault(screen);

    /// <summary>Whether a shown modal dialog is above the screen.</summary>
    public bool IsCoveredByModal(UIScreen screen)
    {
        Order();
        var index = drawn.IndexOf(screen);
        for (var i = index + 1; i > 0 && i < drawn.Count; i++)
        {
            if (drawn[i].Visible && drawn[i].IsModal)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The layout of a screen, read from content/ui/ on first use.</summary>
    public UILayout LayoutOf(string name)
    {
        if (!layouts.TryGetValue(name, out var layout))
        {
            var path = Path.Combine(world.ContentRoot, Folder, name + Extension);
            if (!File.Exists(path))
            {
                throw new UILayoutException($"There is no screen '{name}': {Folder}/{name}{Extension} is not in the content folder {world.ContentRoot}.");
            }

            layout = UILayout.Load(path, world.ContentRoot);
            layouts[name] = layout;
        }

        return layout;
    }
}
