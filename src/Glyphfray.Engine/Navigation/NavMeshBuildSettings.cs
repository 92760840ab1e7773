using System.Numerics;

namespace Glyphfray.Engine.Navigation;

/// <summary>
/// How a navigation grid is baked: the size of its cells and the walker it is made for. One
/// grid serves one kind of walker; agents of another size still walk it, with this one's clearance.
/// </summary>
public sealed record NavMeshBuildSettings
{
    /// <summary>Side of a grid cell in world units; smaller cells follow geometry closer and cost more.</summary>
    public float CellSize { get; init; } = 0.5f;

    /// <summary>How far a walker's centre stays from walls, lava and ledges.</summary>
    public float AgentRadius { get; init; } = 0.5f;

    /// <summary>Headroom a walker needs above the surface it stands on.</summary>
    public float AgentHeight { get; init; } = 2f;

    /// <summary>The tallest step a walker goes up or down between neighbouring cells.</summary>
    public float MaxClimb { get; init; } = 0.4f;

    /// <summary>The steepest surface, in degrees from level, that still counts as floor.</summary>
    public float MaxSlope { get; init; } = 45f;

    /// <summary>Middle of the baked volume; only used with a <see cref="BoundsSize"/>.</summary>
    public Vector3 BoundsCenter { get; init; }

    /// <summary>Size of the baked volume; zero (the default) bakes around all static geometry.</summary>
    public Vector3 BoundsSize { get; init; }

    public bool HasBounds => BoundsSize.X > 0f && BoundsSize.Y > 0f && BoundsSize.Z > 0f;

    /// <summary>Throws when a value would make a grid that cannot be walked or built.</summary>
    public void Validate()
    {
        Require(CellSize > 0f && float.IsFinite(CellSize), nameof(CellSize), "must be greater than zero");
        Require(AgentRadius >= 0f && float.IsFinite(AgentRadius), nameof(AgentRadius), "must not be negative");
        Require(AgentHeight > 0f && float.IsFinite(AgentHeight), nameof(AgentHeight), "must be greater than zero");
        Require(MaxClimb >= 0f && float.IsFinite(MaxClimb), nameof(MaxClimb), "must not be negative");
        Require(MaxSlope >= 0f && MaxSlope < 90f, nameof(MaxSlope), "must be from 0 up to (not including) 90 degrees");
        Require(BoundsSize.X >= 0f && BoundsSize.Y >= 0f && BoundsSize.Z >= 0f, nameof(BoundsSize), "must not be negative");
    }

    private static void Require(bool ok, string name, string problem)
    {
        if (!ok)
        {
            throw new ArgumentOutOfRangeException(name, $"{name} {problem}.");
        }
    }
}
