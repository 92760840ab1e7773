using System.Numerics;
using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Rendering;

/// <summary>Something that shows a text: a label of a screen or a label floating in the world.</summary>
public interface ITextDisplay
{
    string Text { get; set; }
}

/// <summary>Something filled from 0 to 1: a bar of a screen or a bar floating in the world.</summary>
public interface IFillDisplay
{
    float FillAmount { get; set; }
}

/// <summary>Something that can be shown and hidden.</summary>
public interface IShowable
{
    bool Visible { get; set; }
}

/// <summary>
/// A text floating in the world, always facing the camera (names above fighters). The desktop
/// host draws it at its object's position plus <see cref="Offset"/>; headless hosts keep the text only.
/// </summary>
public sealed class WorldText : Behaviour, ITextDisplay, IShowable
{
    public string Text { get; set; } = string.Empty;

    public Color Color { get; set; } = Color.White;

    /// <summary>Letter height in pixels at a distance of 10 units; it shrinks with distance.</summary>
    public float Size { get; set; } = 18f;

    public Vector3 Offset { get; set; }

    public bool Visible
    {
        get => Enabled && GameObject.ActiveSelf;
        set => Enabled = value;
    }
}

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
