using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.UI;

namespace Glyphfray.Engine.Rendering;

/// <summary>One shape of a map as the picture sees it: what, where (its shape-to-world matrix), which colour.</summary>
public readonly record struct MapShape(MeshShape Shape, Matrix4x4 ShapeToWorld, Color Color, bool Unlit);

/// <summary>A directional light of a map: the way it shines, its colour and strength.</summary>
public readonly record struct MapLight(Vector3 Direction, Color Color, float Intensity);

/// <summary>Everything a map picture is drawn from: its shapes, lights, ambient light and the part of the ground to show.</summary>
public sealed record MapPictureScene(IReadOnlyList<MapShape> Shapes, IReadOnlyList<MapLight> Lights, Color Ambient, Vector2 Min, Vector2 Max)
{
    /// <summary>
    /// Reads the shapes and lights under some objects (active or not, so a scene built and left
    /// asleep serves). The area is that of the shapes on objects tagged areaTag (the floor), or of
    /// every shape when none is, with a margin of 4 % on each side.
    /// </summary>
    public static MapPictureScene From(IEnumerable<GameObject> roots, Color ambient, string areaTag)
    {
        var shapes = new List<MapShape>();
        var lights = new List<MapLight>();
        var area = new List<MapShape>();
        foreach (var root in roots)
        {
            foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                var shape = new MapShape(renderer.Shape, renderer.ShapeToWorld, renderer.Color, renderer.Unlit);
                shapes.Add(shape);
                if (renderer.GameObject.CompareTag(areaTag))
                {
                    area.Add(shape);
                }
            }

            foreach (var light in root.GetComponentsInChildren<Light>(includeInactive: true))
            {
                lights.Add(new MapLight(light.Direction, light.Color, light.Intensity));
            }
        }

        var (min, max) = Extent(area.Count > 0 ? area : shapes);
        var margin = (max - min) * 0.04f;
        return new MapPictureScene(shapes, lights, ambient, min - margin, max + margin);
    }

    private static (Vector2 Min, Vector2 Max) Extent(List<MapShape> shapes)
    {
        if (shapes.Count == 0)
        {
            return (new Vector2(-1f), new Vector2(1f));
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var shape in shapes)
        {
            for (var corner = 0; corner < 8; corner++)
            {
                var local = new Vector3((corner & 1) - 0.5f, ((corner >> 1) & 1) - 0.5f, ((corner >> 2) & 1) - 0.5f);
                var world = Vector3.Transform(local, shape.ShapeToWorld);
                min = Vector2.Min(min, new Vector2(world.X, world.Z));
                max = Vector2.Max(max, new Vector2(world.X, world.Z));
            }
        }

        return (min, max);
    }
}

/// <summary>
/// Draws a map seen from straight above into a picture: for every pixel the topmost shape under
/// it, lit by the map's ambient light and lights as the window lights it, with the first light's
/// shadows cast across the height of everything, and a dark rim where the ground steps down. No
/// graphics device is needed, so it runs in any host and in tests, on any thread.
/// North (+Z) is at the top of the picture, east (+X) on the right.
/// </summary>
public static class MapPicture
{
    /// <summary>Pixels outside every shape.</summary>
    public static readonly Color Background = new(0.06f, 0.08f, 0.11f);

    public static UITexture Render(MapPictureScene scene, int width, int height, string description)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A map picture needs at least one pixel.");
        }

        var prepared = scene.Shapes.Select(Prepare).Where(p => p is not null).Select(p => p!.Value).ToArray();
        var top = prepared.Length == 0 ? 1f : prepared.Max(p => p.Top) + 1f;
        var heights = new float[width * height];
        var colours = new Color[width * height];
        var size = scene.Max - scene.Min;
        // Square pixels: the shorter side of the area is widened to the picture's proportions.
        var scale = MathF.Max(size.X / width, size.Y / height);
        var centre = (scene.Min + scene.Max) * 0.5f;
        Vector2 WorldAt(float px, float py) => new(centre.X + (px - width * 0.5f) * scale, centre.Y - (py - height * 0.5f) * scale);

        var sun = scene.Lights.Count > 0 ? scene.Lights[0] : (MapLight?)null;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var at = WorldAt(x + 0.5f, y + 0.5f);
                var hit = FirstHit(prepared, new Vector3(at.X, top, at.Y));
                var i = y * width + x;
                heights[i] = hit?.Height ?? float.NegativeInfinity;
                colours[i] = hit is { } h ? Lit(scene, h) : Background;
            }
        }

        var pixels = new Color[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = y * width + x;
                var colour = colours[i];
                if (!float.IsNegativeInfinity(heights[i]))
                {
                    if (sun is { } light && IsShadowed(heights, width, height, x, y, scale, light))
                    {
                        colour = Shade(colour, 0.62f);
                    }

                    if (StepsDown(heights, width, height, x, y))
                    {
                        colour = Shade(colour, 0.7f);
                    }
                }

                pixels[i] = colour with { A = 1f };
            }
        }

        return UITexture.Generate(description, width, height, (x, y) => pixels[y * width + x]);
    }

    private readonly record struct Prepared(MapShape Shape, Matrix4x4 ToLocal, Matrix4x4 NormalToWorld, float Top);

    private readonly record struct Hit(float Height, Vector3 Normal, MapShape Shape);

    private static Prepared? Prepare(MapShape shape)
    {
        if (!Matrix4x4.Invert(shape.ShapeToWorld, out var toLocal))
        {
            return null;
        }

        var top = float.MinValue;
        for (var corner = 0; corner < 8; corner++)
        {
            var local = new Vector3((corner & 1) - 0.5f, ((corner >> 1) & 1) - 0.5f, ((corner >> 2) & 1) - 0.5f);
            top = MathF.Max(top, Vector3.Transform(local, shape.ShapeToWorld).Y);
        }

        // Normals go to the world by the inverse's transpose, so stretched shapes keep them square to the surface.
        return new Prepared(shape, toLocal, Matrix4x4.Transpose(toLocal), top);
    }

    private static Hit? FirstHit(Prepared[] shapes, Vector3 origin)
    {
        Hit? best = null;
        var bestHeight = float.NegativeInfinity;
        var down = -Vector3.UnitY;
        foreach (var p in shapes)
        {
            if (p.Top <= bestHeight)
            {
                continue;
            }

            var o = Vector3.Transform(origin, p.ToLocal);
            var d = Vector3.TransformNormal(down, p.ToLocal);
            if (Intersect(p.Shape.Shape, o, d) is not { } local)
            {
                continue;
            }

            var point = Vector3.Transform(o + d * local.T, p.Shape.ShapeToWorld);
            if (point.Y > bestHeight)
            {
                bestHeight = point.Y;
                var normal = Vector3.TransformNormal(local.Normal, p.NormalToWorld);
                best = new Hit(point.Y, normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY, p.Shape);
            }
        }

        return best;
    }

    /// <summary>Where a ray first meets a unit shape (local space), and the outward normal there.</summary>
    private static (float T, Vector3 Normal)? Intersect(MeshShape shape, Vector3 o, Vector3 d) => shape switch
    {
        MeshShape.Sphere => Sphere(o, d, Vector3.Zero),
        MeshShape.Cylinder => Cylinder(o, d),
        MeshShape.Capsule => Cylinder(o, d),
        MeshShape.Plane => Plane(o, d),
        _ => Box(o, d),
    };

    private static (float, Vector3)? Box(Vector3 o, Vector3 d)
    {
        var near = float.MinValue;
        var far = float.MaxValue;
        var normal = Vector3.UnitY;
        for (var axis = 0; axis < 3; axis++)
        {
            var (oa, da) = (o[axis], d[axis]);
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
            var entry = MathF.Min(t1, t2);
            if (entry > near)
            {
                near = entry;
                var n = Vector3.Zero;
                n[axis] = t1 < t2 ? -1f : 1f;
                normal = n;
            }

            far = MathF.Min(far, MathF.Max(t1, t2));
        }

        return near <= far && far > 0f ? (MathF.Max(near, 0f), normal) : null;
    }

    private static (float, Vector3)? Sphere(Vector3 o, Vector3 d, Vector3 centre)
    {
        var oc = o - centre;
        var a = Vector3.Dot(d, d);
        var b = 2f * Vector3.Dot(oc, d);
        var c = Vector3.Dot(oc, oc) - 0.25f;
        var disc = b * b - 4f * a * c;
        if (disc < 0f)
        {
            return null;
        }

        var t = (-b - MathF.Sqrt(disc)) / (2f * a);
        return t > 0f ? (t, Vector3.Normalize(oc + d * t)) : null;
    }

    private static (float, Vector3)? Cylinder(Vector3 o, Vector3 d)
    {
        (float, Vector3)? best = null;
        // The flat ends.
        if (MathF.Abs(d.Y) > 1e-9f)
        {
            foreach (var cap in new[] { 0.5f, -0.5f })
            {
                var t = (cap - o.Y) / d.Y;
                var p = o + d * t;
                if (t > 0f && p.X * p.X + p.Z * p.Z <= 0.25f && (best is null || t < best.Value.Item1))
                {
                    best = (t, new Vector3(0f, MathF.Sign(cap), 0f));
                }
            }
        }

        // The round side.
        var a = d.X * d.X + d.Z * d.Z;
        if (a > 1e-12f)
        {
            var b = 2f * (o.X * d.X + o.Z * d.Z);
            var c = o.X * o.X + o.Z * o.Z - 0.25f;
            var disc = b * b - 4f * a * c;
            if (disc >= 0f)
            {
                var t = (-b - MathF.Sqrt(disc)) / (2f * a);
                var p = o + d * t;
                if (t > 0f && MathF.Abs(p.Y) <= 0.5f && (best is null || t < best.Value.Item1))
                {
                    best = (t, Vector3.Normalize(new Vector3(p.X, 0f, p.Z)));
                }
            }
        }

        return best;
    }

    private static (float, Vector3)? Plane(Vector3 o, Vector3 d)
    {
        if (MathF.Abs(d.Y) < 1e-9f)
        {
            return null;
        }

        var t = -o.Y / d.Y;
        var p = o + d * t;
        return t > 0f && MathF.Abs(p.X) <= 0.5f && MathF.Abs(p.Z) <= 0.5f ? (t, Vector3.UnitY) : null;
    }

    private static Color Lit(MapPictureScene scene, Hit hit)
    {
        var c = hit.Shape.Color;
        if (hit.Shape.Unlit)
        {
            return c;
        }

        var light = new Vector3(scene.Ambient.R, scene.Ambient.G, scene.Ambient.B);
        foreach (var l in scene.Lights)
        {
            var direction = l.Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(l.Direction) : -Vector3.UnitY;
            light += new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity * MathF.Max(0f, Vector3.Dot(hit.Normal, -direction));
        }

        return new Color(MathF.Min(1f, c.R * light.X), MathF.Min(1f, c.G * light.Y), MathF.Min(1f, c.B * light.Z), c.A);
    }

    /// <summary>Whether something stands between the pixel's surface and the light, walking the height map toward it.</summary>
    private static bool IsShadowed(float[] heights, int width, int height, int x, int y, float scale, MapLight light)
    {
        var toLight = -light.Direction;
        var flat = new Vector2(toLight.X, toLight.Z);
        var run = flat.Length();
        if (run < 1e-4f || toLight.Y <= 0f)
        {
            return false;
        }

        // Picture rows grow southwards: a step north is a step up the picture.
        var step = new Vector2(flat.X / run, -flat.Y / run);
        var rise = toLight.Y / run * scale;
        var start = heights[y * width + x];
        for (var k = 1; k < 64; k++)
        {
            var sx = (int)MathF.Round(x + step.X * k);
            var sy = (int)MathF.Round(y + step.Y * k);
            if (sx < 0 || sy < 0 || sx >= width || sy >= height)
            {
                return false;
            }

            if (heights[sy * width + sx] > start + rise * k + 0.05f)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a neighbour of the pixel stands clearly higher: the foot of a wall or a ledge.</summary>
    private static bool StepsDown(float[] heights, int width, int height, int x, int y)
    {
        var here = heights[y * width + x] + 0.3f;
        return (x > 0 && heights[y * width + x - 1] > here)
            || (x < width - 1 && heights[y * width + x + 1] > here)
            || (y > 0 && heights[(y - 1) * width + x] > here)
            || (y < height - 1 && heights[(y + 1) * width + x] > here);
    }

    private static Color Shade(Color c, float factor) => new(c.R * factor, c.G * factor, c.B * factor, c.A);
}
