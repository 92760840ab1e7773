/*
 * Checks that WeightedRandomizer draws in proportion to the weights and looks at the caller's
 * dictionary again at each draw. Draw builds a randomizer and tallies what TakeOne returns; each
 * test opens a TestWorld before drawing.
 */
using Glyphfray.Game.Arena;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.WorldEntities;

public sealed class WeightedRandomizerTests
{
    private static Dictionary<string, int> Draw(Dictionary<string, int> weights, int times)
    {
        var randomizer = WeightedRandomizer.From(weights);
        // Starting every key at zero lets an item that never came up be read as 0, and makes a key
        // outside the table throw.
        var counts = weights.Keys.ToDictionary(k => k, _ => 0);
        for (var i = 0; i < times; i++)
        {
            counts[randomizer.TakeOne()]++;
        }

        return counts;
    }

    [Fact]
    public void Items_come_up_in_proportion_to_their_weights_and_weight_zero_never_while_others_count()
    {
        using var world = new TestWorld();
        Assert.Equal(200, Draw(new() { ["only"] = 5 }, 200)["only"]);
        Assert.Equal(50, Draw(new() { ["only"] = 0 }, 50)["only"]);

        // Weights 1 and 3: the second three times as often (8000 draws: a 3-sigma band is about ±1.5 %).
        var counts = Draw(new() { ["rare"] = 1, ["common"] = 3, ["never"] = 0 }, 8000);
        Assert.Equal(0, counts["never"]);
        // The expected share is 3 / (1 + 3) = 0.75; the range allows 0.03 either way, about twice
        // the 3-sigma band.
        Assert.InRange(counts["common"] / 8000.0, 0.72, 0.78);

        // All zero: one of the largest (here every entry) comes back, never a failure.
        var zeros = Draw(new() { ["a"] = 0, ["b"] = 0 }, 20);
        Assert.Equal(20, zeros["a"] + zeros["b"]);
    }

    [Fact]
    public void The_callers_table_is_read_live_not_copied()
    {
        using var world = new TestWorld();
        var weights = new Dictionary<string, int> { ["coins"] = 1, ["gems"] = 0 };
        var randomizer = WeightedRandomizer.From(weights);
        // With one nonzero weight the outcome is certain, so a single draw before and after the
        // swap is enough.
        Assert.Equal("coins", randomizer.TakeOne());
        weights["coins"] = 0;
        weights["gems"] = 7;
        Assert.Equal("gems", randomizer.TakeOne());
    }
}
