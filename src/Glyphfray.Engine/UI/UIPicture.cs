using Glyphfray.Engine.Rendering;

namespace Glyphfray.Engine.UI;

/// <summary>A picture: a generated texture tinted by a colour, or a plain block of the colour.</summary>
public sealed class UIPicture : UIWidget
{
    public UIPicture(string? id = null)
        : base(id)
    {
    }

    public override string Kind => "picture";

    public Color Color { get; set; } = Color.White;

    /// <summary>What to draw; null fills the picture's rectangle with <see cref="Color"/>.</summary>
    public UITexture? Texture { get; set; }
}
