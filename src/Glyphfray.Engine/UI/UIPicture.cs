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

    /// <summary>
    /// Shows a picture described as content describes them: a colour ("#f1c40f") tints the
    /// picture's own shape (its layout's texture, or a plain block), a texture name ("circle")
    /// draws that texture; none, or a description that is neither, shows nothing.
    /// </summary>
    public void ShowPicture(string? description)
    {
        if (Color.TryFromHex(description, out var colour))
        {
            Color = colour;
        }
        else if (description is not null && UITexture.FromName(description) is { } texture)
        {
            Texture = texture;
            Color = Color.White;
        }
        else
        {
            Color = Color.Clear;
        }
    }
}
