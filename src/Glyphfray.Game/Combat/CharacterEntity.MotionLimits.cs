using Glyphfray.Game.Arena;

namespace Glyphfray.Game.Combat;

/// <summary>How fast a fighter can run, for the server's check of its owner's position reports.</summary>
public partial class CharacterEntity : IMotionLimits
{
    /// <summary>The movement step aims at this multiple of the move speed (see <see cref="Move"/>).</summary>
    public const float RUN_VELOCITY_FACTOR = 2.5f;

    public float MaxMotionSpeed => GetMoveSpeed() * RUN_VELOCITY_FACTOR;
}
