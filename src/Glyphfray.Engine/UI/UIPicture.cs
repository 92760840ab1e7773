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

/// <summary>A bar that fills a share of its length (health, cool-downs, loading).</summary>
public sealed class UIFillImage : UIWidget, Rendering.IFillDisplay
{
    private float fillAmount;

    public UIFillImage(string? id = null)
        : base(id)
    {
    }

    public override string Kind => "fill image";

    /// <summary>How full the bar is, 0 to 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>Colour of the filled length.</summary>
    public Color Color { get; set; } = Color.White;
}
