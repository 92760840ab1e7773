using System.Numerics;
using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Rendering;

public enum MeshShape
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
}

/// <summary>
/// A procedural shape to draw at its object's transform. Headless hosts ignore it; the desktop
/// host draws it lit. Disable it to hide the shape.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public MeshShape Shape { get; set; } = MeshShape.Box;

    public Color Color { get; set; } = Color.White;

    /// <summary>Extent of the shape before the transform's scale (a box of 1 is a unit cube).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Centre of the shape relative to its object, in the object's own axes.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>Drawn at full brightness whatever the lights (glows, effects, markers).</summary>
    public bool Unlit { get; set; }

    /// <summary>Static level geometry: never moves after its scene is built, so it can be merged.</summary>
    public bool IsStatic { get; set; }

    /// <summary>World matrix of the shape: its size and offset, then its object's transform.</summary>
    public Matrix4x4 ShapeToWorld =>
        Matrix4x4.CreateScale(Size) * Matrix4x4.CreateTranslation(Offset) * Transform.LocalToWorldMatrix;
}
