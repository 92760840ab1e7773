using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using MyraDesktop = Myra.Graphics2D.UI.Desktop;

namespace Glyphfray.Hosts.Desktop.UI;

/// <summary>
/// A see-through panel over the whole window that is the first thing the interface draws (the
/// respawn panel's dark backdrop), taken out of the interface's drawing for one frame so that the
/// picture beneath is drawn already shaded (see <see cref="Shade"/>). Anything the interface
/// would draw beneath it, a panel that does not reach every edge, or a faded one, leaves the
/// panel where it is: then nothing is lifted and the interface blends it as ever.
/// </summary>
internal sealed class Backdrop
{
    private Widget? lifted;
    private IBrush? brush;

    /// <summary>Finds the backdrop of this frame, takes its colour off it and says what it shades.</summary>
    public Shade Lift(MyraDesktop desktop)
    {
        Restore();
        // By index: the widget lists' enumerators are objects, and this runs every frame.
        var roots = desktop.Widgets;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            var (found, drew) = Find(root, wholeWindow: true);
            if (found is not null)
            {
                var colour = ((SolidBrush)found.Background).Color;
                lifted = found;
                brush = found.Background;
                found.Background = null;
                return Shade.Of(colour);
            }

            if (drew)
            {
                break;
            }
        }

        return Shade.None;
    }

    /// <summary>Gives the lifted panel its colour back, once the interface is drawn.</summary>
    public void Restore()
    {
        if (lifted is not null)
        {
            lifted.Background = brush;
            lifted = null;
            brush = null;
        }
    }

    // In drawing order: the first candidate reached before anything visible draws.
    private static (Widget? Found, bool Drew) Find(Widget widget, bool wholeWindow)
    {
        if (!widget.Visible)
        {
            return (null, false);
        }

        wholeWindow &= Fills(widget);
        if (widget.Opacity < 1f)
        {
            return (null, true);
        }

        if (wholeWindow && widget.Background is SolidBrush { Color.A: > 0 and < 255 } && widget.Border is null && widget is Panel)
        {
            return (widget, false);
        }

        var plain = widget is Panel or StackPanel or Grid && widget.Background is null && widget.Border is null;
        if (!plain)
        {
            return (null, true);
        }

        var container = (Container)widget;
        // Only a plain panel lays its children over the whole of itself.
        var inside = wholeWindow && widget is Panel && Zero(widget.Padding) && Zero(widget.BorderThickness);
        var children = container.Widgets;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ZIndex != 0)
            {
                return (null, true);
            }

            var (found, drew) = Find(child, inside);
            if (found is not null || drew)
            {
                return (found, drew);
            }
        }

        return (null, false);
    }

    private static bool Fills(Widget w) =>
        w.HorizontalAlignment == HorizontalAlignment.Stretch && w.VerticalAlignment == VerticalAlignment.Stretch
        && Zero(w.Margin) && w.Width is null && w.Height is null && w.Left == 0 && w.Top == 0
        && w.MaxWidth is null && w.MaxHeight is null;

    private static bool Zero(Thickness t) => t.Left == 0 && t.Top == 0 && t.Right == 0 && t.Bottom == 0;
}
