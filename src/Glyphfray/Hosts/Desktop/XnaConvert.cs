using Xna = Microsoft.Xna.Framework;

namespace Glyphfray.Hosts.Desktop;

/// <summary>The engine's maths and colour types to MonoGame's. Both matrix types are row-major
/// with row vectors, so a matrix copies element by element.</summary>
internal static class XnaConvert
{
    public static Xna.Matrix ToXna(this System.Numerics.Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    public static Xna.Vector3 ToXna(this System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    public static Xna.Vector3 Rgb(this Engine.Rendering.Color c) => new(c.R, c.G, c.B);

    public static Xna.Color ToXna(this Engine.Rendering.Color c) => new(
        Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));
}
