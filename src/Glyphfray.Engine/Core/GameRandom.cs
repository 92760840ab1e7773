/*
 * Static shorthand for a world's random source: members forward to Source and keep no state here.
 */
using System.Numerics;

namespace Glyphfray.Engine.Core;

/// <summary>The running world's random source.</summary>
public static class GameRandom
{
    /// <summary>
    /// Looked up on each call, so World.Current decides which sequence is drawn from and which one
    /// InitState seeds.
    /// </summary>
    private static RandomSource Source => World.Current.Random;

    public static int Range(int minInclusive, int maxExclusive) => Source.Range(minInclusive, maxExclusive);

    public static float Range(float minInclusive, float maxInclusive) => Source.Range(minInclusive, maxInclusive);

    public static float Value => Source.Value;

    public static Vector3 InsideUnitSphere => Source.InsideUnitSphere();

    public static Vector2 InsideUnitCircle => Source.InsideUnitCircle();

    public static void InitState(int seed) => Source.SetSeed(seed);
}
