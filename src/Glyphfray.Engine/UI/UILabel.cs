using Glyphfray.Engine.Rendering;

namespace Glyphfray.Engine.UI;

/// <summary>
/// A text label. Plain labels show their text exactly as written; rich labels read the markup of
/// <see cref="RichText"/> (coloured runs) and show the rest as it is.
/// </summary>
public sealed class UILabel : UIWidget, Rendering.ITextDisplay
{
    public const string DefaultFontFile = "fonts/DejaVuSans.ttf";
    public const int DefaultFontSize = 18;

    private string text = string.Empty;

    public UILabel(string? id = null)
        : base(id)
    {
    }

    public override string Kind => "label";

    public string Text
    {
        get => text;
        set => text = value ?? string.Empty;
    }

    /// <summary>Whether <see cref="Text"/> holds rich-text markup.</summary>
    public bool RichText { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Font file under the content folder; fixed by the layout.</summary>
    public string FontFile { get; internal set; } = DefaultFontFile;

    /// <summary>Font size in pixels; fixed by the layout.</summary>
    public int FontSize { get; internal set; } = DefaultFontSize;

    /// <summary>The characters a player reads: the text without its markup.</summary>
    public string DisplayedText => RichText ? UI.RichText.ToPlain(text) : text;
}
