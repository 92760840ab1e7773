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

    /// <summary>How far a walker's centre stays from obstacles, hazards and ledges.</summary>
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

    /// <summary>
    /// Tags of geometry that is never walked on and is kept <see cref="AgentRadius"/> away from
    /// (walls). The engine knows no tag of its own: without these, all geometry is ground.
    /// </summary>
    public IReadOnlyList<string> ObstacleTags { get; init; } = Array.Empty<string>();

    /// <summary>
    /// Tags of geometry treated as an obstacle that also wins over ground its top is flush with
    /// (a pool level with the floor is the pool, not floor). A tag in both lists is a hazard.
    /// </summary>
    public IReadOnlyList<string> HazardTags { get; init; } = Array.Empty<string>();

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
        Require(ObstacleTags is not null && !ObstacleTags.Any(string.IsNullOrEmpty), nameof(ObstacleTags), "must be a list of tags");
        Require(HazardTags is not null && !HazardTags.Any(string.IsNullOrEmpty), nameof(HazardTags), "must be a list of tags");
    }

    // The tag lists compare by their contents, so that settings read twice from one file are equal.
    public bool Equals(NavMeshBuildSettings? other) =>
        other is not null
        && CellSize.Equals(other.CellSize) && AgentRadius.Equals(other.AgentRadius) && AgentHeight.Equals(other.AgentHeight)
        && MaxClimb.Equals(other.MaxClimb) && MaxSlope.Equals(other.MaxSlope)
        && BoundsCenter.Equals(other.BoundsCenter) && BoundsSize.Equals(other.BoundsSize)
        && ObstacleTags.SequenceEqual(other.ObstacleTags) && HazardTags.SequenceEqual(other.HazardTags);

    public override int GetHashCode() =>
        HashCode.Combine(CellSize, AgentRadius, AgentHeight, MaxClimb, MaxSlope, BoundsCenter, BoundsSize, ObstacleTags.Count + 31 * HazardTags.Count);

    private static void Require(bool ok, string name, string problem)
    {
        if (!ok)
        {
            throw new ArgumentOutOfRangeException(name, $"{name} {problem}.");
        }
    }
}
