namespace Glyphfray.Engine.Navigation;

/// <summary>What the bake made of one column of the grid, for maps drawn by tools and tests.</summary>
public enum NavCellKind : byte
{
    /// <summary>No geometry under the cell.</summary>
    Empty,

    /// <summary>A walker can stand here (on at least one level of the column).</summary>
    Walkable,

    /// <summary>Floor, but too close to an obstacle, a hazard or a ledge for a walker's radius.</summary>
    Eroded,

    /// <summary>The top of geometry with one of <see cref="NavMeshBuildSettings.ObstacleTags"/>.</summary>
    Obstacle,

    /// <summary>The top of geometry with one of <see cref="NavMeshBuildSettings.HazardTags"/>.</summary>
    Hazard,

    /// <summary>Other geometry whose top is too steep or too low under something to stand on.</summary>
    Blocked,
}
