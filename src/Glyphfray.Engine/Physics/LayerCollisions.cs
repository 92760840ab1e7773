using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Physics;

/// <summary>Which pairs of the 32 physics layers pass through each other, per world.</summary>
public sealed class LayerCollisions
{
    private readonly uint[] ignored = new uint[32];

    public static LayerCollisions Of(World world) => world.GetOrAddService(static _ => new LayerCollisions());

    /// <summary>Counts the changes to the matrix, so that the physics can pair its shapes up again.</summary>
    internal int Version { get; private set; }

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        Check(layerA);
        Check(layerB);
        Version++;
        if (ignore)
        {
            ignored[layerA] |= 1u << layerB;
            ignored[layerB] |= 1u << layerA;
        }
        else
        {
            ignored[layerA] &= ~(1u << layerB);
            ignored[layerB] &= ~(1u << layerA);
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        Check(layerA);
        Check(layerB);
        return (ignored[layerA] & (1u << layerB)) != 0;
    }

    /// <summary>The check the physics step makes for every pair: no range checks, a bad layer wraps.</summary>
    internal bool Ignores(int layerA, int layerB) => (ignored[layerA & 31] & (1u << (layerB & 31))) != 0;

    private static void Check(int layer)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Physics layers run from 0 to 31.");
        }
    }
}
