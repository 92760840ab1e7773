/*
 * Copies label and text-field state from engine widgets to their Myra widgets, and sends typing
 * back. The base class's Push calls each PushState, which writes only values that differ, while
 * the handlers hooked up in the TextInputBinding constructor carry input the other way. Label text
 * passes through MyraText first, so its slashes are not read as commands.
 */
using System.Text;
using Glyphfray.Engine.UI;
using Myra.Graphics2D.UI;
using Xna = Microsoft.Xna.Framework;

namespace Glyphfray.Hosts.Desktop.UI;

/// <summary>Engine text to Myra's label text, whose '/' starts a formatting command.</summary>
internal static class MyraText
{
    /// <summary>
    /// Doubling makes a slash literal: "1/2" becomes "1//2".
    /// </summary>
    public static string Plain(string text) => text.Replace("/", "//", StringComparison.Ordinal);

    /// <summary>Rich-text markup as Myra colour commands (/c[#rrggbbaa] … /cd).</summary>
    public static string Rich(string markup)
    {
        var builder = new StringBuilder();
        // Null means the default colour, so a leading uncoloured run emits no /cd.
        Engine.Rendering.Color? current = null;
        foreach (var run in RichText.Parse(markup))
        {
            // Neighbouring runs of one colour share a single command.
            if (run.Color != current)
            {
                builder.Append(run.Color is { } c ? $"/c[{c}]" : "/cd");
                current = run.Color;
            }

            builder.Append(Plain(run.Text));
        }

        return builder.ToString();
    }
}

internal sealed class LabelBinding : WidgetBinding
{
    private readonly UILabel engine;
    private readonly Label myra;
    /// <summary>
    /// Null until the first push, so even an empty text counts as changed then.
    /// </summary>
    private (string Text, bool Rich)? text;
    private Engine.Rendering.Color? color;

    public LabelBinding(BindingContext context, UILabel engine, Label myra)
        : base(context, engine, myra)
    {
        this.engine = engine;
        this.myra = myra;
        myra.Font = context.Resources.Font(engine.FontFile, engine.FontSize);
    }

    protected override void PushState()
    {
        // The flag is compared along with the text, because switching RichText alone changes the
        // string Myra needs.
        if (Changed(ref text, (engine.Text, engine.RichText)))
        {
            myra.Text = engine.RichText ? MyraText.Rich(engine.Text) : MyraText.Plain(engine.Text);
        }

        if (Changed(ref color, engine.Color))
        {
            myra.TextColor = Premultiplied(engine.Color);
        }
    }
}

internal sealed class TextInputBinding : WidgetBinding
{
    private readonly UITextInput engine;
    private readonly TextBox myra;
    private string? hint;

    public TextInputBinding(BindingContext context, UILayoutNode node, UITextInput engine, TextBox myra)
        : base(context, engine, myra)
    {
        this.engine = engine;
        this.myra = myra;
        // A font named in the layout is left as it stands on the box; only without one is the
        // label default used.
        if (node["Font"] is null)
        {
            myra.Font = context.Resources.Font(UILabel.DefaultFontFile, UILabel.DefaultFontSize);
        }

        myra.TextChangedByUser += (_, e) => engine.UserSet(e.NewValue ?? string.Empty);
        myra.KeyboardFocusChanged += (_, _) =>
        {
            // The event also fires when focus arrives, which must not end the edit.
            if (!myra.IsKeyboardFocused)
            {
                engine.UserEndEdit();
            }
        };
        myra.KeyDown += (_, e) =>
        {
            if (e.Data is Microsoft.Xna.Framework.Input.Keys.Enter)
            {
                engine.UserEndEdit();
            }
        };
    }

    protected override void PushState()
    {
        // Compared with what Myra holds, not with the last push: typing changes Myra first, and
        // the engine's answer (cut to its limit, or refused) must win.
        if ((myra.Text ?? string.Empty) != engine.Text)
        {
            myra.Text = engine.Text;
        }

        if (Changed(ref hint, engine.HintText))
        {
            myra.HintText = engine.HintText;
        }

        PushEnabled(engine, myra);
    }
}
