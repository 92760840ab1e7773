/*
 * Checks which layers may meet, both in a running scene and in the matrix that LayerCollisions
 * keeps for each world. The scene test walks two fighters at each other and reads the outcome from
 * their end positions and from B's ContactLog.
 */
using System.Numerics;
using Glyphfray.Engine.Physics;
using Glyphfray.Tests.Support;
using static Glyphfray.Tests.Engine.Physics.PhysicsScene;

namespace Glyphfray.Tests.Engine.Physics;

public sealed class LayerTests
{
    [Theory]
    [InlineData(FighterLayer, FighterLayer, false, false)]
    [InlineData(FighterLayer, 9, false, true)]
    [InlineData(0, 0, false, true)]
    [InlineData(FighterLayer, FighterLayer, true, false)]
    [InlineData(9, FighterLayer, true, true)]
    public void Switched_off_layer_pairs_neither_collide_nor_report_triggers(int layerA, int layerB, bool aIsTrigger, bool meet)
    {
        using var t = new TestWorld();
        Glyphfray.Engine.Physics.Physics.IgnoreLayerCollision(FighterLayer, FighterLayer);
        var a = Fighter("A", new Vector3(-2f, 0f, 0f), layer: layerA, gravity: false);
        var b = Fighter("B", new Vector3(2f, 0f, 0f), layer: layerB, gravity: false);
        a.IsTrigger = aIsTrigger;
        a.Add<Walker>().Velocity = new Vector3(2f, 0f, 0f);
        b.Add<Walker>().Velocity = new Vector3(-2f, 0f, 0f);
        var log = b.Add<ContactLog>();

        t.RunFor(2.0);

        // Unhindered, each walks 2 m/s for 2 s, so A goes from -2 to 2 and B the other way. Two
        // solid capsules of radius 0.5 that do meet stop each other near x = 0, short of these
        // limits.
        var crossed = a.Transform.Position.X > 1f && b.Transform.Position.X < -1f;
        if (aIsTrigger)
        {
            Assert.True(crossed);
            Assert.Equal(meet ? new[] { "enter A" } : Array.Empty<string>(), log.Of("enter"));
        }
        else
        {
            Assert.Equal(!meet, crossed);
            Assert.Equal(meet, log.Of("touch").Any());
        }
    }

    [Fact]
    public void The_matrix_is_symmetric_and_per_world()
    {
        using var first = new TestWorld(name: "first");
        using var second = new TestWorld(name: "second");
        // Set as (3, 12) but read and cleared as (12, 3), so each step fails if only one half of
        // the matrix is kept.
        LayerCollisions.Of(first.World).IgnoreLayerCollision(3, 12);
        Assert.True(LayerCollisions.Of(first.World).GetIgnoreLayerCollision(12, 3));
        Assert.False(LayerCollisions.Of(second.World).GetIgnoreLayerCollision(3, 12));
        LayerCollisions.Of(first.World).IgnoreLayerCollision(12, 3, ignore: false);
        Assert.False(LayerCollisions.Of(first.World).GetIgnoreLayerCollision(3, 12));
    }
}
