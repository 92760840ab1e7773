using System.Numerics;
using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Rendering;

/// <summary>A bar floating in the world, always facing the camera (hp bars above fighters).</summary>
public sealed class WorldBar : Behaviour, IFillDisplay, IShowable
{
    private float fill = 1f;

    public float FillAmount
    {
        get => fill;
        set => fill = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    public Color FillColor { get; set; } = new(0.2f, 0.85f, 0.3f);

    public Color BackColor { get; set; } = new(0.1f, 0.1f, 0.1f, 0.8f);

    /// <summary>Size in world units.</summary>
    public Vector2 Size { get; set; } = new(1f, 0.12f);

    public Vector3 Offset { get; set; }

    public bool Visible
    {
        get => Enabled && GameObject.ActiveSelf;
        set => Enabled = value;
    }
}
