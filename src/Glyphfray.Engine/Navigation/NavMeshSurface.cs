using System.Numerics;
using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Navigation;

/// <summary>
/// Marks a scene as one that walkers walk, and holds how its grid is baked. When a scene with
/// an enabled surface has loaded, the world's <see cref="NavMesh"/> bakes from all the scene's
/// static colliders (not only this object's); one surface per scene, the first one counts.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    public float CellSize { get; set; } = 0.5f;

    public float AgentRadius { get; set; } = 0.5f;

    public float AgentHeight { get; set; } = 2f;

    public float MaxClimb { get; set; } = 0.4f;

    public float MaxSlope { get; set; } = 45f;

    /// <summary>Middle of the baked volume, relative to this object's position.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Size of the baked volume; zero bakes around all static geometry.</summary>
    public Vector3 Size { get; set; }

    /// <summary>See <see cref="NavMeshBuildSettings.ObstacleTags"/>.</summary>
    public IReadOnlyList<string> ObstacleTags { get; set; } = Array.Empty<string>();

    /// <summary>See <see cref="NavMeshBuildSettings.HazardTags"/>.</summary>
    public IReadOnlyList<string> HazardTags { get; set; } = Array.Empty<string>();

    /// <summary>Bakes the world's grid now, with this surface's settings (for scenes built in code).</summary>
    public void BuildNavMesh() => NavMesh.Of(World).Bake(ToSettings());

    public NavMeshBuildSettings ToSettings() => new()
    {
        CellSize = CellSize,
        AgentRadius = AgentRadius,
        AgentHeight = AgentHeight,
        MaxClimb = MaxClimb,
        MaxSlope = MaxSlope,
        BoundsCenter = Transform.Position + Center,
        BoundsSize = Size,
        ObstacleTags = ObstacleTags,
        HazardTags = HazardTags,
    };

    // The grid has to be listening before the scene finishes loading.
    protected override void Awake() => NavMesh.Of(World);
}
