using System.Numerics;
using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Navigation;

/// <summary>
/// The walkable ground of one <see cref="World"/>: a grid of square cells over the level's static
/// colliders, each column holding one cell per surface a walker can stand on (so a floor under
/// a bridge and the bridge are both there), linked to the neighbouring cells a walker can step to.
/// <para>
/// The grid is baked from colliders without a Rigidbody, triggers left out: by <see cref="Bake()"/>,
/// and by itself after every scene load whose scene holds an enabled <see cref="NavMeshSurface"/>
/// (a scene without one clears it, so menus cost nothing). Geometry with one of the settings'
/// <see cref="NavMeshBuildSettings.ObstacleTags"/> or <see cref="NavMeshBuildSettings.HazardTags"/>
/// (which the game gives, for its walls and its lava) is never stood on and is kept
/// <see cref="NavMeshBuildSettings.AgentRadius"/> away from; the tops
/// of other colliders are floor where they are level enough, have headroom, and are not within
/// the radius of a ledge. Every walkable cell is in one area, <see cref="WalkableAreaMask"/>
/// (bit 0); queries take an area mask so that other areas can follow.
/// </para>
/// Queries and paths run on the world's thread and reuse the grid's buffers.
/// </summary>
public sealed partial class NavMesh
{
    /// <summary>Every area.</summary>
    public const int AllAreas = -1;

    /// <summary>The mask of the area every walkable cell is in (bit 0).</summary>
    public const int WalkableAreaMask = 1;

    // The index of that area: a cell of area i matches masks with bit i set.
    private const byte WalkableArea = 0;

    // Marks a cell that exists (it is floor) but may not be stood on.
    private const byte NotWalkable = 255;

    private readonly World world;

    private NavMesh(World world)
    {
        this.world = world;
        world.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>The world's navigation grid, created (and hooked to scene loads) on first use.</summary>
    public static NavMesh Of(World world) => world.GetOrAddService(static w => new NavMesh(w));

    /// <summary>True once a bake has made a grid (it may still hold no walkable cell).</summary>
    public bool IsBaked { get; private set; }

    /// <summary>Counts bakes and clears, so that agents notice their cells are gone.</summary>
    public int Version { get; private set; }

    /// <summary>The settings of the last bake.</summary>
    public NavMeshBuildSettings Settings { get; private set; } = new();

    /// <summary>Columns along X.</summary>
    public int Width => width;

    /// <summary>Columns along Z.</summary>
    public int Depth => depth;

    public float CellSize => cell;

    /// <summary>The corner of column (0, 0) with the least X and Z (its Y is 0).</summary>
    public Vector3 Origin => new(originX, 0f, originZ);

    public int WalkableCellCount { get; private set; }

    /// <summary>How far <see cref="CalculatePath"/> looks for the grid around its two points: the walker's height.</summary>
    public float EndpointSnapDistance => Settings.AgentHeight;

    /// <summary>Bakes with the settings of the world's enabled <see cref="NavMeshSurface"/>, or the defaults without one.</summary>
    public void Bake()
    {
        var surface = world.FindObjectOfType<NavMeshSurface>();
        Bake(surface is { IsActiveAndEnabled: true } ? surface.ToSettings() : new NavMeshBuildSettings());
    }

    /// <summary>Throws away the grid; queries find nothing until the next bake.</summary>
    public void Clear()
    {
        Reset();
        IsBaked = false;
        Version++;
    }

    /// <summary>What the bake made of column (x, z); <see cref="NavCellKind.Empty"/> outside the grid.</summary>
    public NavCellKind KindAt(int x, int z) =>
        x >= 0 && z >= 0 && x < width && z < depth ? (NavCellKind)columnKind[z * width + x] : NavCellKind.Empty;

    /// <summary>What the bake made of the column under a world position.</summary>
    public NavCellKind KindAt(Vector3 position) => KindAt(ColumnX(position.X), ColumnZ(position.Z));

    private void OnSceneLoaded(string scene)
    {
        var surface = world.FindObjectOfType<NavMeshSurface>();
        if (surface is not { IsActiveAndEnabled: true })
        {
            if (IsBaked)
            {
                Clear();
            }

            return;
        }

        try
        {
            Bake(surface.ToSettings());
        }
        catch (Exception e) when (!world.RethrowCallbackExceptions)
        {
            Clear();
            world.Logger.Error($"The navigation grid of scene '{scene}' could not be baked: {e.Message}", e);
        }
    }
}
