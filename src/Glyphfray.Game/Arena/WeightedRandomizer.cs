using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Arena;

/// <summary>
/// Picks one item of an item-to-weight table with chance weight ÷ total. The table is the caller's
/// own (not copied), so later changes are seen. Randomizers over one item type share one generator
/// per world, seeded from the clock on first use.
/// </summary>
public sealed class WeightedRandomizer<T> where T : notnull
{
    private static readonly WorldLocal<Random?> generator = new(() => null);

    private readonly Dictionary<T, int> _weights;

    private WeightedRandomizer(Dictionary<T, int> weights) => _weights = weights;

    public static WeightedRandomizer<T> From(Dictionary<T, int> weights) => new(weights);

    /// <summary>One item; an entry of weight 0 comes up only when every weight is 0. The table must not be empty.</summary>
    public T TakeOne()
    {
        var random = generator.Value ??= new Random();
        var sorted = _weights.ToList();
        sorted.Sort((a, b) => a.Value.CompareTo(b.Value));
        var total = 0;
        foreach (var entry in sorted)
        {
            total += entry.Value;
        }

        var r = total > 0 ? random.Next(0, total) : 0;
        var result = sorted[^1];
        foreach (var entry in sorted)
        {
            if (r < entry.Value)
            {
                result = entry;
                break;
            }

            r -= entry.Value;
        }

        return result.Key;
    }
}

/// <summary>Non-generic entry point: <c>WeightedRandomizer.From(table)</c>.</summary>
public static class WeightedRandomizer
{
    public static WeightedRandomizer<T> From<T>(Dictionary<T, int> weights) where T : notnull => WeightedRandomizer<T>.From(weights);
}
