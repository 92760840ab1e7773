using System.Numerics;
using Glyphfray.Engine.Physics;

namespace Glyphfray.Engine.Navigation;

/// <summary>What a piece of level geometry means to walkers.</summary>
internal enum NavSolidKind : byte
{
    /// <summary>Its top may be walked on.</summary>
    Ground,

    /// <summary>Tagged as an obstacle: never walked on, and kept an agent radius away from.</summary>
    Obstacle,

    /// <summary>Tagged as a hazard: as an obstacle, and it wins over ground it is flush with.</summary>
    Hazard,
}

/// <summary>
/// One static collider frozen in world space for a bake: the same box, ball or capsule the
/// physics step builds from the collider (centre, rotation and lossy scale of its object).
/// </summary>
internal readonly struct NavSolid
{
    private readonly byte shape; // 0 box, 1 sphere, 2 capsule
    private readonly Vector3 center;
    private readonly Quaternion rotation;
    private readonly Quaternion inverse;
    private readonly Vector3 half;
    private readonly float radius;
    private readonly Vector3 segmentA;
    private readonly Vector3 segmentB;

    private NavSolid(byte shape, NavSolidKind kind, Vector3 center, Quaternion rotation, Vector3 half, float radius,
        Vector3 segmentA, Vector3 segmentB, Vector3 min, Vector3 max)
    {
        this.shape = shape;
        Kind = kind;
        this.center = center;
        this.rotation = rotation;
        inverse = Quaternion.Conjugate(rotation);
        this.half = half;
        this.radius = radius;
        this.segmentA = segmentA;
        this.segmentB = segmentB;
        Min = min;
        Max = max;
    }

    public NavSolidKind Kind { get; }

    public Vector3 Min { get; }

    public Vector3 Max { get; }

    /// <summary>
    /// The solid of a collider, its kind given by its tag and the settings' tag lists (a hazard
    /// tag wins over an obstacle tag), or null for a kind of collider the bake does not know.
    /// </summary>
    public static NavSolid? From(Collider collider, NavMeshBuildSettings settings)
    {
        var tag = collider.GameObject.Tag;
        var kind = settings.HazardTags.Contains(tag) ? NavSolidKind.Hazard
            : settings.ObstacleTags.Contains(tag) ? NavSolidKind.Obstacle
            : NavSolidKind.Ground;
        var t = collider.Transform;
        var scale = Vector3.Abs(t.LossyScale);
        var middle = t.TransformPoint(collider.Center);
        var turn = Quaternion.Normalize(t.Rotation);
        switch (collider)
        {
            case BoxCollider box:
            {
                var h = Vector3.Abs(box.Size * scale) * 0.5f;
                var m = Matrix4x4.CreateFromQuaternion(turn);
                var reach = new Vector3(
                    MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                    MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                    MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
                return new NavSolid(0, kind, middle, turn, h, 0f, default, default, middle - reach, middle + reach);
            }

            case SphereCollider sphere:
            {
                var r = MathF.Abs(sphere.Radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
                return new NavSolid(1, kind, middle, turn, default, r, default, default, middle - new Vector3(r), middle + new Vector3(r));
            }

            case CapsuleCollider capsule:
            {
                var r = MathF.Abs(capsule.Radius) * MathF.Max(scale.X, scale.Z);
                var halfLength = MathF.Max(0f, MathF.Abs(capsule.Height) * scale.Y - 2f * r) * 0.5f;
                var axis = Vector3.Transform(new Vector3(0f, halfLength, 0f), turn);
                var a = middle + axis;
                var b = middle - axis;
                var reach = new Vector3(r);
                return new NavSolid(2, kind, middle, turn, default, r, a, b, Vector3.Min(a, b) - reach, Vector3.Max(a, b) + reach);
            }

            default:
                return null;
        }
    }

    /// <summary>
    /// Where the vertical line through (x, z) runs inside the solid: from lo up to hi, and the
    /// outward normal of the surface it leaves through at the top.
    /// </summary>
    public bool VerticalSpan(float x, float z, out float lo, out float hi, out Vector3 topNormal)
    {
        switch (shape)
        {
            case 0:
                return BoxSpan(x, z, out lo, out hi, out topNormal);
            case 1:
            {
                var dx = x - center.X;
                var dz = z - center.Z;
                var inside = radius * radius - dx * dx - dz * dz;
                if (inside < 0f)
                {
                    break;
                }

                var s = MathF.Sqrt(inside);
                lo = center.Y - s;
                hi = center.Y + s;
                topNormal = radius > 0f ? new Vector3(dx, s, dz) / radius : Vector3.UnitY;
                return true;
            }

            default:
                return CapsuleSpan(x, z, out lo, out hi, out topNormal);
        }

        lo = hi = 0f;
        topNormal = Vector3.UnitY;
        return false;
    }

    /// <summary>Distance from a point to the solid; zero inside.</summary>
    public float Distance(Vector3 p)
    {
        switch (shape)
        {
            case 0:
            {
                var q = Vector3.Abs(Vector3.Transform(p - center, inverse));
                return Vector3.Max(q - half, Vector3.Zero).Length();
            }

            case 1:
                return MathF.Max(0f, Vector3.Distance(p, center) - radius);
            default:
                return MathF.Max(0f, SegmentDistance(p) - radius);
        }
    }

    /// <summary>
    /// Distance from the vertical segment (x, y0..y1, z) to the solid. Distance to a convex
    /// solid is convex along a segment, so a ternary search finds its least value.
    /// </summary>
    public float VerticalSegmentDistance(float x, float z, float y0, float y1)
    {
        var lo = y0;
        var hi = y1;
        for (var i = 0; i < 40 && hi - lo > 1e-4f; i++)
        {
            var m1 = lo + (hi - lo) / 3f;
            var m2 = hi - (hi - lo) / 3f;
            if (Distance(new Vector3(x, m1, z)) <= Distance(new Vector3(x, m2, z)))
            {
                hi = m2;
            }
            else
            {
                lo = m1;
            }
        }

        return Distance(new Vector3(x, (lo + hi) * 0.5f, z));
    }

    private bool BoxSpan(float x, float z, out float lo, out float hi, out Vector3 topNormal)
    {
        // The line is origin (x, 0, z) + t * up, so t is the world height.
        var o = Vector3.Transform(new Vector3(x - center.X, -center.Y, z - center.Z), inverse);
        var d = Vector3.Transform(Vector3.UnitY, inverse);
        var near = float.NegativeInfinity;
        var far = float.PositiveInfinity;
        var exit = Vector3.UnitY;
        for (var axis = 0; axis < 3; axis++)
        {
            var oi = Component(o, axis);
            var di = Component(d, axis);
            var extent = Component(half, axis);
            if (MathF.Abs(di) < 1e-7f)
            {
                if (MathF.Abs(oi) > extent)
                {
                    lo = hi = 0f;
                    topNormal = Vector3.UnitY;
                    return false;
                }

                continue;
            }

            var t1 = (-extent - oi) / di;
            var t2 = (extent - oi) / di;
            near = MathF.Max(near, MathF.Min(t1, t2));
            var leave = MathF.Max(t1, t2);
            if (leave < far)
            {
                far = leave;
                exit = Unit(axis) * (di > 0f ? 1f : -1f);
            }
        }

        lo = near;
        hi = far;
        topNormal = Vector3.Normalize(Vector3.Transform(exit, rotation));
        return near <= far;
    }

    private bool CapsuleSpan(float x, float z, out float lo, out float hi, out Vector3 topNormal)
    {
        lo = hi = 0f;
        topNormal = Vector3.UnitY;
        var bottom = Min.Y;
        var top = Max.Y;
        // Distance to the axis is convex along the line: find its least value, then both crossings.
        var a = bottom;
        var b = top;
        for (var i = 0; i < 48 && b - a > 1e-5f; i++)
        {
            var m1 = a + (b - a) / 3f;
            var m2 = b - (b - a) / 3f;
            if (SegmentDistance(new Vector3(x, m1, z)) <= SegmentDistance(new Vector3(x, m2, z)))
            {
                b = m2;
            }
            else
            {
                a = m1;
            }
        }

        var deepest = (a + b) * 0.5f;
        if (SegmentDistance(new Vector3(x, deepest, z)) > radius)
        {
            return false;
        }

        hi = Crossing(x, z, deepest, top);
        lo = Crossing(x, z, deepest, bottom);
        var surface = new Vector3(x, hi, z);
        var n = surface - ClosestOnSegment(surface);
        topNormal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        return true;
    }

    // Bisects between a height inside the capsule and one outside it.
    private float Crossing(float x, float z, float inside, float outside)
    {
        for (var i = 0; i < 40; i++)
        {
            var m = (inside + outside) * 0.5f;
            if (SegmentDistance(new Vector3(x, m, z)) <= radius)
            {
                inside = m;
            }
            else
            {
                outside = m;
            }
        }

        return inside;
    }

    private float SegmentDistance(Vector3 p) => Vector3.Distance(p, ClosestOnSegment(p));

    private Vector3 ClosestOnSegment(Vector3 p)
    {
        var ab = segmentB - segmentA;
        var lengthSquared = ab.LengthSquared();
        var t = lengthSquared > 1e-12f ? Math.Clamp(Vector3.Dot(p - segmentA, ab) / lengthSquared, 0f, 1f) : 0f;
        return segmentA + ab * t;
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Vector3 Unit(int axis) => axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
}
