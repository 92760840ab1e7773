using System.Numerics;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Combat;

/// <summary>A flat rectangle of the scene, centred on the marker, inside which random positions are drawn.</summary>
public sealed class SpawnArea : Behaviour
{
    public float areaSizeX;
    public float areaSizeZ;

    /// <summary>A random point of the rectangle at the marker's own height (X drawn before Z).</summary>
    public Vector3 GetSpawnPosition()
    {
        var dx = GameRandom.Range(-areaSizeX / 2f, areaSizeX / 2f);
        var dz = GameRandom.Range(-areaSizeZ / 2f, areaSizeZ / 2f);
        return Transform.Position + new Vector3(dx, 0f, dz);
    }
}
