/*
 * Runs the same physics scene in two worlds and demands exactly equal poses and callbacks, with no
 * tolerance. Build fills a world with a floor, a trigger zone, tumbling capsules and walking
 * fighters, whose ContactLogs all write to one list per world. The test steps both worlds in turn,
 * with a third world between them, then compares the final poses and the two lists.
 */
using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Physics;
using Glyphfray.Tests.Support;
using static Glyphfray.Tests.Engine.Physics.PhysicsScene;

namespace Glyphfray.Tests.Engine.Physics;

public sealed class DeterminismTests
{
    [Fact]
    public void Two_worlds_stepping_the_same_scene_end_with_the_same_poses_and_callbacks()
    {
        var first = new TestWorld(name: "first");
        var other = new TestWorld(name: "other");
        var second = new TestWorld(name: "second");
        try
        {
            // Build the two copies with another world's objects in between, so that every
            // number the library hands out differs between them.
            var a = Build(first.World);
            Build(other.World);
            var b = Build(second.World);

            for (var i = 0; i < 150; i++)
            {
                first.Step();
                other.Step();
                second.Step();
            }

            Assert.Equal(Poses(a.Objects), Poses(b.Objects));
            Assert.Equal(a.Sequence, b.Sequence);
            // Two empty lists would be equal as well, so the scene must have produced both a
            // trigger and a collision callback.
            Assert.Contains(a.Sequence, e => e.Contains("enter", StringComparison.Ordinal));
            Assert.Contains(a.Sequence, e => e.Contains("touch", StringComparison.Ordinal));
        }
        finally
        {
            first.Dispose();
            other.Dispose();
            second.Dispose();
        }
    }

    private static (List<GameObject> Objects, List<string> Sequence) Build(World world)
    {
        // GameObjects are created without naming a world, so the scope has to be open before the
        // first one is made.
        using var scope = world.Enter();
        var objects = new List<GameObject>();
        var sequence = new List<string>();
        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(30f, 1f, 30f), tag: "Lava").Add<ContactLog>().Sequence = sequence;
        Box("Zone", new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f), trigger: true).Add<ContactLog>().Sequence = sequence;
        for (var i = 0; i < 6; i++)
        {
            // Free to tumble: the solver's order shows in every pose.
            var crate = Fighter("Crate" + i, new Vector3(0.3f * i, 1f + 2.1f * i, 0.2f * i), freezeRotation: false);
            crate.Add<ContactLog>().Sequence = sequence;
            objects.Add(crate.GameObject);
        }

        for (var i = 0; i < 4; i++)
        {
            var fighter = Fighter("Fighter" + i, new Vector3(-4f + 2.5f * i, 0f, 3f), layer: FighterLayer);
            // Even fighters walk towards +x and odd ones towards -x, so neighbours 0 and 1,
            // starting at x = -4 and -1.5, close in on each other.
            fighter.Add<Walker>().Velocity = new Vector3(i % 2 == 0 ? 1f : -1f, 0f, -1.5f);
            fighter.Add<ContactLog>().Sequence = sequence;
            objects.Add(fighter.GameObject);
        }

        return (objects, sequence);
    }

    private static List<(Vector3, Quaternion)> Poses(List<GameObject> objects) =>
        objects.Select(o => (o.Transform.Position, o.Transform.Rotation)).ToList();
}
