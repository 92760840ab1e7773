using Glyphfray.Engine.UI;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Xna = Microsoft.Xna.Framework;

namespace Glyphfray.Hosts.Desktop.UI;

/// <summary>
/// One engine widget and its Myra widget. Every frame the engine's state is copied onto Myra
/// (only what changed, so Myra keeps its cursor and animation state); the player's input on
/// the Myra widget calls the engine widget's <c>User…</c> methods, so the desktop and a test
/// click through the same path.
/// </summary>
internal abstract class WidgetBinding(BindingContext context, UIWidget engine, Widget myra)
{
    private bool? visible;
    private float scale = 1f;

    protected BindingContext Context => context;

    /// <summary>The engine widget, a control that takes clicks when it is a button, toggle, slider, text field or drop-down.</summary>
    public UIWidget Engine => engine;

    public Widget Myra => myra;

    /// <summary>True while engine state is being copied over: Myra's change events then are echoes, not input.</summary>
    protected bool Pushing { get; private set; }

    public static WidgetBinding Create(BindingContext context, UILayoutNode node, UIWidget engine, Widget myra) =>
        (engine, myra) switch
        {
            (UILabel label, Label text) => new LabelBinding(context, label, text),
            (UITextInput input, TextBox box) => new TextInputBinding(context, node, input, box),
            (UIDropdown dropdown, ComboView combo) => new DropdownBinding(context, dropdown, combo),
            (UIButton button, Button b) => new ButtonBinding(context, button, b),
            (UIToggle toggle, CheckButton check) => new ToggleBinding(context, toggle, check, () => check.IsChecked, v => check.IsChecked = v, h => check.IsCheckedChanged += h),
            (UIToggle toggle, ToggleButton t) => new ToggleBinding(context, toggle, t, () => t.IsToggled, v => t.IsToggled = v, h => t.IsToggledChanged += h),
            (UISlider slider, Slider s) => new SliderBinding(context, slider, s),
            (UIPicture picture, Image image) => new PictureBinding(context, picture, image),
            (UIFillImage fill, ProgressBar bar) => new FillBinding(context, fill, bar),
            (UIOpacityGroup group, _) => new GroupBinding(context, group, myra),
            (UIPanel, _) => new PlainBinding(context, engine, myra),
            _ => throw new UILayoutException($"{context.Layout.DisplayPath} line {node.Line}: no Myra binding for a {engine.Kind} on a {myra.GetType().Name}."),
        };

    public void Push()
    {
        Pushing = true;
        try
        {
            var shown = MyraVisible;
            if (visible != shown)
            {
                visible = shown;
                myra.Visible = shown;
            }

            if (scale != engine.Scale)
            {
                // Animations pop a widget around its centre.
                scale = engine.Scale;
                myra.TransformOrigin = new Xna.Vector2(0.5f, 0.5f);
                myra.Scale = new Xna.Vector2(scale, scale);
            }

            PushState();
        }
        finally
        {
            Pushing = false;
        }
    }

    protected abstract void PushState();

    /// <summary>Whether Myra should show the widget: the engine's visibility, unless a binding knows better.</summary>
    protected virtual bool MyraVisible => engine.Visible;

    /// <summary>Whether now differs from what was pushed last; remembers now.</summary>
    protected static bool Changed<T>(ref T last, T now)
    {
        if (EqualityComparer<T>.Default.Equals(last, now))
        {
            return false;
        }

        last = now;
        return true;
    }

    /// <summary>Myra draws premultiplied colours.</summary>
    protected static Xna.Color Premultiplied(Engine.Rendering.Color color) => color.ToXna() with { A = 255 } * Math.Clamp(color.A, 0f, 1f);

    protected static void PushEnabled(UISelectable engine, Widget myra)
    {
        var enabled = engine.Interactable && engine.GroupsInteractable;
        if (myra.Enabled != enabled)
        {
            myra.Enabled = enabled;
        }
    }
}

internal sealed class PlainBinding(BindingContext context, UIWidget engine, Widget myra) : WidgetBinding(context, engine, myra)
{
    protected override void PushState()
    {
    }
}

internal sealed class GroupBinding : WidgetBinding
{
    private readonly UIOpacityGroup engine;
    private readonly Widget myra;

    public GroupBinding(BindingContext context, UIOpacityGroup engine, Widget myra)
        : base(context, engine, myra)
    {
        this.engine = engine;
        this.myra = myra;
    }

    // Myra has no see-through-for-the-pointer switch: a clear group that lets clicks through is
    // simply not there for Myra.
    protected override bool MyraVisible => engine.Visible && (engine.BlocksInput || engine.Alpha > 0f);

    protected override void PushState()
    {
        if (myra.Opacity != engine.Alpha)
        {
            myra.Opacity = engine.Alpha;
        }

        if (myra.Enabled != engine.Interactable)
        {
            myra.Enabled = engine.Interactable;
        }
    }
}

internal sealed class PictureBinding : WidgetBinding
{
    private readonly UIPicture engine;
    private readonly Image myra;
    private Engine.Rendering.Color? color;

    public PictureBinding(BindingContext context, UIPicture engine, Image myra)
        : base(context, engine, myra)
    {
        this.engine = engine;
        this.myra = myra;
    }

    protected override void PushState()
    {
        if (engine.Texture is { } texture)
        {
            // Asked every frame: that is what keeps the GPU copy alive while the picture shows it.
            var region = Context.Resources.Texture(texture);
            if (!ReferenceEquals(myra.Renderable, region))
            {
                myra.Renderable = region;
                myra.Background = null;
                color = null;
            }

            if (Changed(ref color, engine.Color))
            {
                myra.Color = Premultiplied(engine.Color);
            }
        }
        else
        {
            if (myra.Renderable is not null)
            {
                myra.Renderable = null;
                color = null;
            }

            if (Changed(ref color, engine.Color))
            {
                myra.Background = new SolidBrush(Premultiplied(engine.Color));
            }
        }
    }
}

internal sealed class FillBinding : WidgetBinding
{
    private readonly UIFillImage engine;
    private readonly ProgressBar myra;
    private Engine.Rendering.Color? color;

    public FillBinding(BindingContext context, UIFillImage engine, ProgressBar myra)
        : base(context, engine, myra)
    {
        this.engine = engine;
        this.myra = myra;
        myra.Minimum = 0f;
        myra.Maximum = 1f;
    }

    protected override void PushState()
    {
        if (myra.Value != engine.FillAmount)
        {
            myra.Value = engine.FillAmount;
        }

        if (Changed(ref color, engine.Color))
        {
            myra.Filler = new SolidBrush(Premultiplied(engine.Color));
        }
    }
}
