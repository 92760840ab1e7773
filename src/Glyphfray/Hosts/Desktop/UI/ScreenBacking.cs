using Glyphfray.Engine.UI;
using Myra.Graphics2D.UI;
using Xna = Microsoft.Xna.Framework;

namespace Glyphfray.Hosts.Desktop.UI;

/// <summary>
/// The Myra widgets of one open screen, paired one to one with its engine widgets. Both trees
/// come from the same layout file, so they are walked side by side; where an element has an id,
/// both sides must carry it, which catches the two readers of the file disagreeing.
/// </summary>
internal sealed class ScreenBacking
{
    private readonly List<WidgetBinding> bindings;

    private ScreenBacking(UIScreen screen, Widget root, List<WidgetBinding> bindings)
    {
        Screen = screen;
        Root = root;
        this.bindings = bindings;
    }

    public UIScreen Screen { get; }

    public Widget Root { get; }

    public static ScreenBacking Create(UIScreen screen, MyraResources resources)
    {
        Project project;
        try
        {
            project = Project.LoadFromXml(screen.Layout.Source, resources.Assets);
        }
        catch (Exception e)
        {
            throw new UILayoutException($"Myra cannot load {screen.Layout.DisplayPath}: {e.Message}", e);
        }

        var bindings = new List<WidgetBinding>();
        var context = new BindingContext(screen.Layout, resources);
        Pair(context, screen.Layout.Root, screen.Root, project.Root, bindings);
        return new ScreenBacking(screen, project.Root, bindings);
    }

    /// <summary>Copies the engine widgets' state onto Myra's.</summary>
    public void Push()
    {
        foreach (var binding in bindings)
        {
            binding.Push();
        }

        // While a dialog is modal Myra sends it all the input, as the engine does.
        var modal = Screen.IsModal && Screen.Visible;
        if (Root.IsModal != modal)
        {
            Root.IsModal = modal;
        }
    }

    /// <summary>Whether a window point lies on a control of this screen that takes clicks now.</summary>
    public bool ControlAt(Xna.Point point)
    {
        foreach (var binding in bindings)
        {
            if (binding.Engine is UISelectable { AcceptsInput: true } && binding.Myra.ContainsGlobalPoint(point))
            {
                return true;
            }
        }

        return false;
    }

    private static void Pair(BindingContext context, UILayoutNode node, UIWidget engine, Widget myra, List<WidgetBinding> bindings)
    {
        if (engine.Id != (string.IsNullOrEmpty(myra.Id) ? null : myra.Id) || myra.GetType().Name != node.Element)
        {
            throw new UILayoutException($"{node.File} line {node.Line}: Myra built a {myra.GetType().Name} " +
                $"'{myra.Id}' where the engine has <{node.Element}> '{engine.Id}'.");
        }

        bindings.Add(WidgetBinding.Create(context, node, engine, myra));
        var myraChildren = ChildrenOf(myra);
        if (myraChildren.Count != engine.Children.Count)
        {
            throw new UILayoutException($"{node.File} line {node.Line}: Myra's <{node.Element}> holds " +
                $"{myraChildren.Count} widgets, the engine's {engine.Children.Count}.");
        }

        for (var i = 0; i < myraChildren.Count; i++)
        {
            Pair(context, node.Children[i], engine.Children[i], myraChildren[i], bindings);
        }
    }

    private static IReadOnlyList<Widget> ChildrenOf(Widget widget) => widget switch
    {
        // Drop-down options are the engine drop-down's data, not widgets of their own.
        ComboView => Array.Empty<Widget>(),
        Container container => container.Widgets,
        Button button => Single(button.Content),
        CheckButtonBase check => Single(check.Content),
        ToggleButton toggle => Single(toggle.Content),
        _ => Array.Empty<Widget>(),
    };

    private static IReadOnlyList<Widget> Single(Widget? content) => content is null ? Array.Empty<Widget>() : new[] { content };
}

internal sealed record BindingContext(UILayout Layout, MyraResources Resources);
