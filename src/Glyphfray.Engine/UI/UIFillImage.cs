using Glyphfray.Engine.Rendering;

namespace Glyphfray.Engine.UI;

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
