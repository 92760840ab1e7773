namespace Glyphfray.Game.Arena;

/// <summary>Marks objects a projectile passes through without noticing (power-ups, pickups); anything else it touches ends it.</summary>
public interface IIgnoredByProjectiles
{
}
