using Glyphfray.Engine.UI;

namespace Glyphfray.Game.Hud;

/// <summary>
/// A panel that shows and hides: the lobby screens, weapon lists and dialogs derive from it.
/// It shows and hides <see cref="root"/>, which is the widget it is bound to unless set to
/// another. With <see cref="hideOnAwake"/> it starts hidden, unless code showed it first.
/// Overridable in this order: the creation step (<see cref="OnCreated"/>), <see cref="Show"/>,
/// <see cref="Hide"/>, <see cref="IsVisible"/>.
/// </summary>
public class UIBase : UIView
{
    /// <summary>What is shown and hidden; the view's own widget when left empty.</summary>
    [UIUnbound]
    public UIWidget? root;

    /// <summary>Hide the panel when it is created.</summary>
    public bool hideOnAwake;

    /// <summary>The creation step has run, or the panel has been shown or hidden.</summary>
    public bool isAwaken;

    protected override void OnCreated()
    {
        if (isAwaken)
        {
            return;
        }

        isAwaken = true;
        root ??= Root;
        if (hideOnAwake)
        {
            Hide();
        }
    }

    public virtual void Show()
    {
        isAwaken = true;
        root ??= Root;
        root.Visible = true;
    }

    public virtual void Hide()
    {
        isAwaken = true;
        root ??= Root;
        root.Visible = false;
    }

    public virtual bool IsVisible()
    {
        root ??= Root;
        return root.Visible;
    }
}
