using System.Numerics;
using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Rendering;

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
