namespace Glyphfray.Engine.UI;

/// <summary>
/// One open screen: the widgets built from its layout, found by id. A component asks for the
/// widgets it keeps by the names of its fields; asking for one the layout lacks, or of another
/// kind, fails with the file and the id, so a test that opens a screen proves its layout complete.
/// Ids are looked up in the screen's own file; the widgets of an included layout are found
/// through the widget the include put in place (<see cref="FindIn"/>).
/// </summary>
public sealed class UIScreen
{
    private readonly Dictionary<string, UIWidget> byId = new(StringComparer.Ordinal);
    private readonly List<UIAnimator> animators = new();
    private readonly List<UIView> views = new();

    internal UIScreen(UILayout layout, UIWidget root)
    {
        Layout = layout;
        Root = root;
        foreach (var widget in root.DescendantsAndSelf())
        {
            widget.Screen = this;
        }

        foreach (var widget in InScope(root, includeRoot: true))
        {
            if (widget.Id is not null)
            {
                byId[widget.Id] = widget;
            }
        }
    }

    public UILayout Layout { get; }

    public string Name => Layout.Name;

    public UIWidget Root { get; }

    /// <summary>Drawn above the screens opened before it while true.</summary>
    public bool IsOpen { get; internal set; }

    /// <summary>
    /// A modal dialog: while it shows, no screen below it takes the player's input. Decided anew
    /// each time it is asked, so a presenter can be modal only while its window is up.
    /// </summary>
    public bool IsModal => ModalWhen?.Invoke() ?? false;

    internal Func<bool>? ModalWhen { get; set; }

    /// <summary>Shown (its root widget is visible).</summary>
    public bool Visible
    {
        get => Root.Visible;
        set => Root.Visible = value;
    }

    /// <summary>Shown, and with no modal dialog showing above it.</summary>
    public bool AcceptsInput => Visible && (Owner?.IsCoveredByModal(this) != true);

    internal UIScreens? Owner { get; set; }

    public IEnumerable<UIWidget> Widgets => Root.DescendantsAndSelf();

    /// <summary>The animators made for its widgets when it was bound, in layout order.</summary>
    public IReadOnlyList<UIAnimator> Animators => animators;

    /// <summary>The views bound to its widgets, parents before the views inside them.</summary>
    public IReadOnlyList<UIView> Views => views;

    /// <summary>The widget with this id, which must be a T.</summary>
    /// <exception cref="UILayoutException">No widget has the id, or it is of another kind.</exception>
    public T Get<T>(string id) where T : UIWidget
    {
        if (!byId.TryGetValue(id, out var widget))
        {
            throw new UILayoutException($"{Layout.DisplayPath} has no widget with id '{id}' (a {KindOf(typeof(T))} was expected).");
        }

        return widget as T ?? throw new UILayoutException(
            $"'{id}' in {widget.Where} is a {widget.Kind} (<{widget.Element}>), not a {KindOf(typeof(T))}.");
    }

    public bool TryGet<T>(string id, out T widget) where T : UIWidget
    {
        if (byId.TryGetValue(id, out var found) && found is T typed)
        {
            widget = typed;
            return true;
        }

        widget = null!;
        return false;
    }

    /// <summary>The widget with this id in the screen's own file (not inside an included layout).</summary>
    public UIWidget? Find(string id) => byId.GetValueOrDefault(id);

    /// <summary>
    /// The widget with this id below under, among the widgets of under's file: inside an included
    /// layout when under is the widget the include put in place, else in the file under is written in.
    /// </summary>
    public static UIWidget? FindIn(UIWidget under, string id)
    {
        foreach (var widget in InScope(under, includeRoot: false))
        {
            if (widget.Id == id)
            {
                return widget;
            }
        }

        return null;
    }

    /// <summary>
    /// Widgets below a scope's root that belong to its file: included roots count (their id is
    /// this file's), what is inside them does not.
    /// </summary>
    internal static IEnumerable<UIWidget> InScope(UIWidget root, bool includeRoot)
    {
        if (includeRoot)
        {
            yield return root;
        }

        foreach (var child in root.Children)
        {
            yield return child;
            if (child.IncludedFrom is null)
            {
                foreach (var w in InScope(child, includeRoot: false))
                {
                    yield return w;
                }
            }
        }
    }

    /// <summary>
    /// Binds target's widget, view and animator members by name (see <see cref="UIBinder"/>) and
    /// fails, naming file and id, on the first one the layout lacks or has of another kind, and on
    /// any id of the layout that nothing is bound to. Then each view it made runs its creation step.
    /// </summary>
    public void Bind(object target)
    {
        var first = views.Count;
        BindWithoutCreating(target);
        for (var i = first; i < views.Count; i++)
        {
            views[i].Created();
        }
    }

    /// <summary>Binds as <see cref="Bind"/> does, leaving the views' creation steps to the caller.</summary>
    internal void BindWithoutCreating(object target)
    {
        var binder = new UIBinder(this);
        binder.Bind(target, Root);
        binder.CheckEveryIdBound(target.GetType().Name);
    }

    internal void AddAnimator(UIAnimator animator) => animators.Add(animator);

    internal void AddView(UIView view) => views.Add(view);

    public void Close() => Owner?.Close(this);

    public override string ToString() => $"screen {Name}";

    internal static string KindOf(Type type) => type.Name switch
    {
        nameof(UIWidget) => "widget",
        nameof(UISelectable) => "interactive widget",
        nameof(UIPanel) => "panel",
        nameof(UIOpacityGroup) => "opacity group",
        nameof(UILabel) => "label",
        nameof(UITextInput) => "text input",
        nameof(UIDropdown) => "drop-down",
        nameof(UIButton) => "button",
        nameof(UIToggle) => "toggle",
        nameof(UISlider) => "slider",
        nameof(UIPicture) => "picture",
        nameof(UIFillImage) => "fill image",
        _ => type.Name,
    };
}
