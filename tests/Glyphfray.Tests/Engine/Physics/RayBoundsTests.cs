using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Physics;
using Glyphfray.Tests.Support;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Glyphfray.Tests.Engine.Physics;

/// <summary>
/// The quick miss test in front of the library's ray cast answers only rays that plainly miss: every
/// ray gets exactly the library's answer (hit, distance, normal) but for the library's false hits far
/// from the shape, and most rays that pass a shape by never reach the library.
/// </summary>
public sealed class RayBoundsTests
{
    public static TheoryData<string> Shapes => new() { "box", "flat box", "sphere", "capsule", "ball capsule", "turned box", "turned capsule" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Rays_get_the_library_answer_and_misses_are_answered_without_it(string kind)
    {
        using var t = new TestWorld();
        var collider = new GameObject("shape").AddComponent<BoxCollider>();
        var turn = JMatrix.CreateFromQuaternion(Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, -0.4f).ToJitter());
        RigidBodyShape shape = kind switch
        {
            "box" => new ColliderBox(collider, new JVector(2f, 1f, 3f)),
            "flat box" => new ColliderBox(collider, new JVector(40f, 0.2f, 40f)),
            "sphere" => new ColliderSphere(collider, 0.75f),
            "capsule" => new ColliderCapsule(collider, 0.4f, 1.2f),
            "ball capsule" => new ColliderCapsule(collider, 0.5f, 0f),
            "turned box" => new ColliderOffset(collider, new ColliderBox(collider, new JVector(1f, 2f, 0.5f)), new JVector(0.3f, -0.2f, 0.5f), turn),
            _ => new ColliderOffset(collider, new ColliderCapsule(collider, 0.3f, 1f), new JVector(-0.2f, 0.6f, 0f), turn),
        };
        var reach = kind == "flat box" ? 30f : 3f;

        var random = new Random(7);
        var hits = 0;
        var misses = 0;
        var answeredHere = 0;
        for (var i = 0; i < 20000; i++)
        {
            var origin = RandomIn(random, reach);
            // Half the rays aim at a point near the shape, so that many graze its surface.
            var direction = i % 2 == 0 ? RandomIn(random, 1f) : RandomIn(random, reach * 0.4f) - origin;
            var ours = shape.LocalRayCast(origin, direction, out var normal, out var lambda);
            var library = LibraryRayCast(shape, origin, direction, out var libraryNormal, out var libraryLambda);
            if (library && !ours)
            {
                // The library's search sometimes gives up with a "hit" nowhere near the shape
                // (a ray parameter of hundreds or millions): that is the one answer not kept.
                Assert.False(Near(shape, origin + libraryLambda * direction), $"{kind} ray {i}: a hit at {libraryLambda} on the shape was lost; o={origin} d={direction}");
                continue;
            }

            Assert.True(library == ours, $"{kind} ray {i}: library {library}, here {ours}; o={origin} d={direction}");
            if (library)
            {
                hits++;
                Assert.True(libraryLambda == lambda && libraryNormal == normal, $"{kind} ray {i}: {libraryLambda} vs {lambda}");
                continue;
            }

            misses++;
            if (((IRayBounded)shape).ClearlyMissedBy(origin, direction))
            {
                answeredHere++;
            }
        }

        Assert.True(hits > 1000, $"{hits} hits");
        Assert.True(answeredHere > misses * 0.8, $"{answeredHere} of {misses} misses answered without the library");
    }

    private static bool Near(RigidBodyShape shape, JVector point)
    {
        shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
        var grow = new JVector(0.05f);
        return new JBoundingBox(box.Min - grow, box.Max + grow).Contains(point);
    }

    private static JVector RandomIn(Random random, float size) =>
        new((random.NextSingle() * 2f - 1f) * size, (random.NextSingle() * 2f - 1f) * size, (random.NextSingle() * 2f - 1f) * size);

    private static bool LibraryRayCast(RigidBodyShape shape, JVector origin, JVector direction, out JVector normal, out float lambda) =>
        ((IRayBounded)shape).LibraryRayCast(origin, direction, out normal, out lambda);
}
