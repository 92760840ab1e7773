using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Physics;
using Glyphfray.Game.Arena;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.WorldEntities;

public sealed class SpinnerTests
{
    /// <summary>
    /// A spin is drawn wherever a screen is, and turns whatever solid it carries everywhere; where
    /// nothing draws, a spin of models alone rests. Either way the game's random numbers run on
    /// alike, or a dedicated server's match would play out otherwise than a host's.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void A_spinner_turns_where_it_is_seen_or_carries_a_collider(bool screen, bool carriesCollider, bool turns)
    {
        var expectedRandom = NextRandomAfterOneSpinnerStart();
        using var t = new TestWorld(seed: 7, hasGraphicsDevice: screen);
        var item = new GameObject("Item");
        item.AddComponent<Spinner>().bobHeight = 0.1f;
        var model = new GameObject("Model");
        model.Transform.SetParent(item.Transform, worldPositionStays: false);
        if (carriesCollider)
        {
            model.AddComponent<BoxCollider>();
        }

        t.RunFor(0.5);

        Assert.Equal(turns, item.Transform.Rotation != Quaternion.Identity);
        Assert.Equal(turns, item.Transform.Position != Vector3.Zero);
        Assert.Equal(expectedRandom, GameRandom.Value);
    }

    private static float NextRandomAfterOneSpinnerStart()
    {
        using var t = new TestWorld(seed: 7);
        GameRandom.Range(0f, 1f);
        return GameRandom.Value;
    }
}
