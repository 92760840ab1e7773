using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Hud;

/// <summary>Small helpers shared by the interface.</summary>
public static class Extensions
{
    // Seeded from the world's own random source: a real process seeds that from the clock, and a
    // test world's fixed seed makes every shuffle repeatable.
    private static readonly WorldLocal<RandomSource?> generator = new(() => null);

    /// <summary>The one generator every shuffle of the game draws from.</summary>
    public static RandomSource rng => generator.Value ??= new RandomSource((int)World.Current.Random.NextUInt());

    /// <summary>Shuffles a list in place (Fisher–Yates from the end).</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        var n = list.Count;
        while (n > 1)
        {
            var k = rng.Range(0, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}
