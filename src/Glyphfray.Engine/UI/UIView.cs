namespace Glyphfray.Engine.UI;

/// <summary>
/// A piece of a screen bound to one widget and the widgets below it: a score row, a weapon slot,
/// a panel that shows and hides. A presenter (or another view) declares it as a member named like
/// the widget; binding makes it and fills its own widget members from the widgets below that one
/// (see <see cref="UIBinder"/>). Views hold no game state; they show what their presenter hands them.
/// Life cycle, driven by the screen's presenter: <see cref="OnCreated"/> once all of the screen is
/// bound, <see cref="OnStart"/> before the presenter's first frame, then <see cref="OnUpdate"/>
/// every frame in which its widget is visible, after the presenter's own frame step.
/// </summary>
public abstract class UIView
{
    private UIWidget? root;
    private UIScreen? screen;

    /// <summary>The widget it is bound to.</summary>
    public UIWidget Root => root ?? throw new InvalidOperationException($"{GetType().Name} is not bound to a widget yet.");

    public UIScreen Screen => screen ?? throw new InvalidOperationException($"{GetType().Name} is not bound to a screen yet.");

    public bool IsBound => root is not null;

    /// <summary>Its widget is shown by itself (a hidden parent may still hide it).</summary>
    public bool Visible
    {
        get => Root.Visible;
        set => Root.Visible = value;
    }

    internal void Attach(UIScreen owner, UIWidget widget)
    {
        screen = owner;
        root = widget;
    }

    internal void Created() => OnCreated();

    internal void Started() => OnStart();

    internal void Updated() => OnUpdate();

    /// <summary>Once, when the whole screen is bound (the moment a scene component would wake).</summary>
    protected virtual void OnCreated()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    public override string ToString() => root is null ? GetType().Name : $"{GetType().Name} on {root}";
}
