/*
 * Works out on the processor what a rendered picture should show, for tests to compare pixels
 * with. The constructor gathers the camera, renderers, lights and ambient colour. Expected sends a
 * pixel's ray through FirstHit, finds the normal at the hit and passes it to LitColour. FirstHit
 * moves the ray into each shape's own space, where HitSphere and HitBox only deal with a shape of
 * width 1 around the origin. Pixel rows count from the bottom throughout.
 */
using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;

namespace Glyphfray.Tests.Rendering;

/// <summary>A test world's view of its scene through a camera: rays through pixels, where they land, and how they are lit.</summary>
internal sealed class SceneView
{
    public SceneView(World world, Camera? camera = null, Func<MeshRenderer, bool>? include = null, int width = 1280, int height = 720)
    {
        Camera = camera ?? Camera.Main ?? throw new InvalidOperationException("The scene has no main camera.");
        (Width, Height) = (width, height);
        // The lists are fixed here, so objects added or switched on later are missed, while
        // transforms are read anew for each ray.
        Renderers = world.FindObjectsOfType<MeshRenderer>().Where(r => r.IsActiveAndEnabled && (include?.Invoke(r) ?? true)).ToArray();
        // BasicEffect has three directional lights, so further ones must not count here either.
        Lights = world.FindObjectsOfType<Light>().Where(l => l.IsActiveAndEnabled).Take(3).ToArray();
        Ambient = RenderSettings.Of(world).AmbientColor;
    }

    public Camera Camera { get; }

    public int Width { get; }

    public int Height { get; }

    public MeshRenderer[] Renderers { get; }

    public Light[] Lights { get; }

    public Color Ambient { get; }

    /// <summary>
    /// A coarse grid of sample pixels in the lower left of the picture; at 1280 × 720 it has 28
    /// columns from x 128 and 13 rows from y 72.
    /// </summary>
    public IEnumerable<(int X, int Y)> PixelsBelowTheMiddle()
    {
        for (var y = Height / 10; y < Height * 2 / 5; y += 17)
        {
            for (var x = Width / 10; x < Width * 3 / 5; x += 23)
            {
                yield return (x, y);
            }
        }
    }

    /// <summary>Base colour lit as BasicEffect lights it: ambient plus each light's diffuse on a normal, no highlights.</summary>
    public Color LitColour(Color baseColour, Vector3 normal)
    {
        var light = new Vector3(Ambient.R, Ambient.G, Ambient.B);
        foreach (var l in Lights)
        {
            // Direction is the way the light travels, so it is negated to point back at the light;
            // a face turned away gets 0 rather than negative light. The normal must have length 1.
            light += new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity * MathF.Max(0f, Vector3.Dot(normal, -Vector3.Normalize(l.Direction)));
        }

        return new Color(MathF.Min(1f, baseColour.R * light.X), MathF.Min(1f, baseColour.G * light.Y), MathF.Min(1f, baseColour.B * light.Z));
    }

    /// <summary>
    /// The colour a pixel should have: the lit colour of the face its ray meets first (a box's face
    /// by the side of the hit, a sphere's by its normal), the renderer's own colour when unlit, or the sky.
    /// </summary>
    public Color Expected(int x, int yFromBottom, Color sky)
    {
        if (FirstHit(x, yFromBottom) is not { } hit)
        {
            return sky;
        }

        if (hit.Renderer.Unlit)
        {
            return hit.Renderer.Color;
        }

        var p = hit.LocalPoint;
        // On a sphere around the origin the hit point is its own normal. Otherwise the largest
        // component tells the side: (0.5, 0.2, -0.1) lies on the +X face. Ties on an edge go to X,
        // then Y.
        var local = hit.Renderer.Shape == MeshShape.Sphere ? p
            : MathF.Abs(p.X) >= MathF.Abs(p.Y) && MathF.Abs(p.X) >= MathF.Abs(p.Z) ? new Vector3(MathF.Sign(p.X), 0f, 0f)
            : MathF.Abs(p.Y) >= MathF.Abs(p.Z) ? new Vector3(0f, MathF.Sign(p.Y), 0f)
            : new Vector3(0f, 0f, MathF.Sign(p.Z));
        Matrix4x4.Invert(hit.Renderer.ShapeToWorld, out var toShape);
        // The inverse transpose keeps the normal upright on its face when the shape is stretched
        // unevenly.
        var normal = Vector3.Normalize(Vector3.TransformNormal(local, Matrix4x4.Transpose(toShape)));
        return LitColour(hit.Renderer.Color, normal);
    }

    /// <summary>The nearest renderer a pixel's ray meets (spheres exactly, other shapes by their box).</summary>
    public (MeshRenderer Renderer, Vector3 LocalPoint)? FirstHit(int x, int yFromBottom)
    {
        var tanHalf = MathF.Tan(Camera.FieldOfView * 0.5f * Rotation.Deg2Rad);
        // The half aims at the pixel's centre, and the result runs from -1 to 1 over the picture.
        var ndc = new Vector2((x + 0.5f) / Width * 2f - 1f, (yFromBottom + 0.5f) / Height * 2f - 1f);
        // Left unnormalised with a forward part of 1, so a distance t along it is the depth in
        // front of the camera.
        var direction = Vector3.Transform(new Vector3(ndc.X * tanHalf * Camera.Aspect(Width, Height), ndc.Y * tanHalf, 1f), Camera.Transform.Rotation);
        var origin = Camera.Transform.Position;
        (MeshRenderer, Vector3)? best = null;
        var bestT = float.MaxValue;
        foreach (var renderer in Renderers)
        {
            Matrix4x4.Invert(renderer.ShapeToWorld, out var toShape);
            var o = Vector3.Transform(origin, toShape);
            // The direction is not normalised here either: t then means the same in each shape's
            // space, and hits on different shapes can be compared.
            var d = Vector3.TransformNormal(direction, toShape);
            var t = renderer.Shape == MeshShape.Sphere ? HitSphere(o, d) : HitBox(o, d);
            if (t is { } hit && hit < bestT)
            {
                bestT = hit;
                best = (renderer, o + d * hit);
            }
        }

        return best;
    }

    /// <summary>
    /// Solves |o + d·t|² = 0.25, radius 0.5, for the nearer root. From (0, 0, -2) along +Z, a is 1,
    /// b -4 and c 3.75, giving t = 1.5. A ray starting inside has a negative nearer root and counts
    /// as a miss.
    /// </summary>
    private static float? HitSphere(Vector3 o, Vector3 d)
    {
        var a = Vector3.Dot(d, d);
        var b = 2f * Vector3.Dot(o, d);
        var c = Vector3.Dot(o, o) - 0.25f;
        var disc = b * b - 4f * a * c;
        return disc < 0f ? null : (-b - MathF.Sqrt(disc)) / (2f * a) is var t && t > 0f ? t : null;
    }

    /// <summary>
    /// Narrows the stretch of the ray between the two planes of each axis; the box is met if some
    /// of it remains. From (0, 0, -2) along +Z, near is 1.5 and far 2.5. A start inside the box
    /// makes near negative and counts as a miss.
    /// </summary>
    private static float? HitBox(Vector3 o, Vector3 d)
    {
        var near = float.MinValue;
        var far = float.MaxValue;
        for (var axis = 0; axis < 3; axis++)
        {
            var (oa, da) = (o[axis], d[axis]);
            // A ray parallel to these planes never crosses them: it misses when it runs outside
            // them, and otherwise this axis sets no limit. This also avoids dividing by zero.
            if (MathF.Abs(da) < 1e-9f)
            {
                if (MathF.Abs(oa) > 0.5f)
                {
                    return null;
                }

                continue;
            }

            var t1 = (-0.5f - oa) / da;
            var t2 = (0.5f - oa) / da;
            near = MathF.Max(near, MathF.Min(t1, t2));
            far = MathF.Min(far, MathF.Max(t1, t2));
        }

        return near <= far && near > 0f ? near : null;
    }
}
