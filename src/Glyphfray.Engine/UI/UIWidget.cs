namespace Glyphfray.Engine.UI;

/// <summary>
/// One widget of a screen: state and events, no drawing. Headless worlds and tests use widgets as
/// they are; the desktop host mirrors every widget of an open screen onto a toolkit widget each
/// frame and turns the player's input back into the same calls a test makes.
/// </summary>
public abstract class UIWidget : Rendering.IShowable
{
    private readonly List<UIWidget> children = new();

    protected UIWidget(string? id)
    {
        Id = string.IsNullOrEmpty(id) ? null : id;
    }

    /// <summary>The id in the layout: the name of the field a game component keeps it in.</summary>
    public string? Id { get; }

    /// <summary>What kind of widget this is, in words, for messages ("button", "slider").</summary>
    public abstract string Kind { get; }

    /// <summary>The layout element it was built from ("Label"), or null when built in code.</summary>
    public string? Element { get; internal set; }

    /// <summary>Line of its element in the layout file, 0 when unknown.</summary>
    public int Line { get; internal set; }

    /// <summary>The layout file its element is written in, or null when built in code.</summary>
    public string? File { get; internal set; }

    /// <summary>
    /// Set on the root widget of an included layout: where it is included. The ids of the widgets
    /// below it are that file's own, found through the widget they belong to.
    /// </summary>
    public string? IncludedFrom { get; internal set; }

    /// <summary>Where its element is written, for messages ("ui/include/ScoreRow.xmmp line 3").</summary>
    public string Where => File is null ? ToString() : IncludedFrom is null || Parent is null
        ? $"{File} line {Line}"
        : $"{File} line {Line}, included at {IncludedFrom}";

    /// <summary>The animations its layout lets it play (<c>_Animations</c>).</summary>
    public IReadOnlyList<string> Animations { get; internal set; } = Array.Empty<string>();

    /// <summary>Drawn this many times its laid-out size around its centre; layout is not affected.</summary>
    public float Scale { get; set; } = 1f;

    public UIWidget? Parent { get; private set; }

    public IReadOnlyList<UIWidget> Children => children;

    public UIScreen? Screen { get; internal set; }

    /// <summary>Shown or hidden by itself; a hidden parent hides it whatever this says.</summary>
    public bool Visible { get; set; } = true;

    public bool VisibleInHierarchy => Visible && (Parent?.VisibleInHierarchy ?? true);

    /// <summary>Opacity after every enclosing opacity group's alpha is applied.</summary>
    public float AlphaInHierarchy
    {
        get
        {
            var alpha = 1f;
            for (var w = this; w is not null; w = w.Parent)
            {
                if (w is UIOpacityGroup group)
                {
                    alpha *= group.Alpha;
                }
            }

            return alpha;
        }
    }

    /// <summary>False when an enclosing opacity group has switched input off.</summary>
    public bool GroupsInteractable
    {
        get
        {
            for (var w = Parent; w is not null; w = w.Parent)
            {
                if (w is UIOpacityGroup { Interactable: false })
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>This widget and everything under it, depth first, parents before children.</summary>
    public IEnumerable<UIWidget> DescendantsAndSelf()
    {
        yield return this;
        foreach (var child in children)
        {
            foreach (var w in child.DescendantsAndSelf())
            {
                yield return w;
            }
        }
    }

    /// <summary>This widget and every one below it, in the order of <see cref="DescendantsAndSelf"/>, added to a list the caller keeps (what a per-frame walk uses: it allocates nothing).</summary>
    public void CollectDescendantsAndSelf(List<UIWidget> into)
    {
        into.Add(this);
        for (var i = 0; i < children.Count; i++)
        {
            children[i].CollectDescendantsAndSelf(into);
        }
    }

    internal void AddChild(UIWidget child)
    {
        if (child.Parent is not null)
        {
            throw new InvalidOperationException($"{child} already has a parent.");
        }

        child.Parent = this;
        children.Add(child);
    }

    public override string ToString() => Id is null ? Kind : $"{Kind} '{Id}'";
}
