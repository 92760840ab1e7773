using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Combat;

/// <summary>A kind of power-up and how many of it the match keeps at any time.</summary>
public sealed class PowerUpSpawnData
{
    public Template? powerUpPrefab;
    public int amount;
}
