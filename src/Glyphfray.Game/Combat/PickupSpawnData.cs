using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Combat;

/// <summary>A kind of pickup and how many of it the match keeps at any time.</summary>
public sealed class PickupSpawnData
{
    public Template? pickupPrefab;
    public int amount;
}
