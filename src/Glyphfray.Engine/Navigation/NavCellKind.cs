namespace Glyphfray.Engine.Navigation;

/// <summary>What the bake made of one column of the grid, for maps drawn by tools and tests.</summary>
public enum NavCellKind : byte
{
    /// <summary>No geometry under the cell.</summary>
    Empty,

    /// <summary>A walker can stand here (on at least one level of the column).</summary>
    Walkable,

    /// <summary>Floor, but too close to a wall, lava or a ledge for a walker's radius.</summary>
    Eroded,

    /// <summary>The top of geometry tagged "Wall".</summary>
    Wall,

    /// <summary>The top of geometry tagged "Lava".</summary>
    Lava,

    /// <summary>Other geometry whose top is too steep or too low under something to stand on.</summary>
    Blocked,
}
