using System.Numerics;
using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Rendering;

/// <summary>A directional light: it shines along its object's forward axis.</summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public Vector3 Direction => Transform.Forward;
}
