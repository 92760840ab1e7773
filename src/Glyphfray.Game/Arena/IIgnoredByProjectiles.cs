namespace Glyphfray.Game.Arena;

/// <summary>Marks objects a projectile passes through without noticing (power-ups, pickups).</summary>
public interface IIgnoredByProjectiles
{
}
