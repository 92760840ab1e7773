/*
 * Ties four kinds of Myra control to their engine widgets in both directions. Each constructor
 * subscribes to the Myra control's event and passes the player's action to the engine widget; each
 * PushState copies engine state back onto the Myra control. Assigning a value to a Myra control
 * can raise the event a player's action raises, so the toggle and drop-down handlers ignore events
 * while Pushing is set, and the slider listens to a user-only event.
 */
using Glyphfray.Engine.UI;
using Myra.Graphics2D.UI;

namespace Glyphfray.Hosts.Desktop.UI;

internal sealed class ButtonBinding : WidgetBinding
{
    private readonly UIButton engine;
    private readonly Button myra;

    public ButtonBinding(BindingContext context, UIButton engine, Button myra)
        : base(context, engine, myra)
    {
        this.engine = engine;
        this.myra = myra;
        myra.Click += (_, _) => engine.Click();
        // A button given a colour keeps it under the pointer, a shade lighter (Myra's own style
        // would swap it for its grey), and a shade darker while pressed.
        if (myra.Background is Myra.Graphics2D.Brushes.SolidBrush { Color: var colour })
        {
            // Lerp moves alpha too, and both targets are opaque: a channel or alpha of 100 becomes
            // about 128 under the pointer and 75 for colour but about 139 for alpha while pressed.
            myra.OverBackground = new Myra.Graphics2D.Brushes.SolidBrush(Microsoft.Xna.Framework.Color.Lerp(colour, Microsoft.Xna.Framework.Color.White, 0.18f));
            myra.PressedBackground = new Myra.Graphics2D.Brushes.SolidBrush(Microsoft.Xna.Framework.Color.Lerp(colour, Microsoft.Xna.Framework.Color.Black, 0.25f));
            myra.FocusedBackground = null;
        }
    }

    protected override void PushState() => PushEnabled(engine, myra);
}

/// <summary>A check box or a toggle button: Myra has two widgets for the engine's one.</summary>
internal sealed class ToggleBinding : WidgetBinding
{
    private readonly UIToggle engine;
    private readonly Widget myra;
    private readonly Func<bool> read;
    private readonly Action<bool> write;

    /// <summary>
    /// The caller supplies how to read, write and watch the checked state, so nothing here depends
    /// on which of the two Myra widgets it got.
    /// </summary>
    public ToggleBinding(BindingContext context, UIToggle engine, Widget myra, Func<bool> read, Action<bool> write, Action<EventHandler> subscribe)
        : base(context, engine, myra)
    {
        this.engine = engine;
        this.myra = myra;
        this.read = read;
        this.write = write;
        subscribe((_, _) =>
        {
            if (!Pushing)
            {
                engine.UserSet(read());
            }
        });
    }

    protected override void PushState()
    {
        // Writes only on a difference, so an unchanged toggle is not assigned again on each push.
        if (read() != engine.IsOn)
        {
            write(engine.IsOn);
        }

        PushEnabled(engine, myra);
    }
}

internal sealed class SliderBinding : WidgetBinding
{
    private readonly UISlider engine;
    private readonly Slider myra;

    public SliderBinding(BindingContext context, UISlider engine, Slider myra)
        : base(context, engine, myra)
    {
        this.engine = engine;
        this.myra = myra;
        myra.ValueChangedByUser += (_, e) => engine.UserSet(e.NewValue);
    }

    protected override void PushState()
    {
        // The range goes before the value, so the value is set against the limits it belongs to.
        if (myra.Minimum != engine.MinValue || myra.Maximum != engine.MaxValue)
        {
            myra.Minimum = engine.MinValue;
            myra.Maximum = engine.MaxValue;
        }

        if (myra.Value != engine.Value)
        {
            myra.Value = engine.Value;
        }

        PushEnabled(engine, myra);
    }
}

internal sealed class DropdownBinding : WidgetBinding
{
    private readonly UIDropdown engine;
    private readonly ComboView myra;
    private int optionsVersion = -1;

    public DropdownBinding(BindingContext context, UIDropdown engine, ComboView myra)
        : base(context, engine, myra)
    {
        this.engine = engine;
        this.myra = myra;
        myra.SelectedIndexChanged += (_, _) =>
        {
            // A cleared selection is null in Myra and is not reported to the engine.
            if (!Pushing && myra.SelectedIndex is { } index)
            {
                engine.UserSet(index);
            }
        };
    }

    protected override void PushState()
    {
        // Labels are rebuilt only when the engine's options version differs from the one last
        // copied; they must be in place before the selection below, which indexes into them.
        if (Changed(ref optionsVersion, engine.OptionsVersion))
        {
            myra.Widgets.Clear();
            var font = Context.Resources.Font(UILabel.DefaultFontFile, UILabel.DefaultFontSize);
            foreach (var option in engine.Options)
            {
                myra.Widgets.Add(new Label { Text = MyraText.Plain(option), Font = font });
            }
        }

        // The engine marks no selection with a negative index, Myra with null: -1 becomes null, 0
        // stays the first option.
        int? selected = engine.SelectedIndex < 0 ? null : engine.SelectedIndex;
        if (myra.SelectedIndex != selected)
        {
            myra.SelectedIndex = selected;
        }

        PushEnabled(engine, myra);
    }
}
