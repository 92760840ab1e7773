using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Navigation;
using Glyphfray.Engine.Physics;

namespace Glyphfray.Tests.Engine.Navigation;

/// <summary>
/// A small level for the navigation tests, 20 × 20 with its floor's top at y = 0:
/// <list type="bullet">
/// <item>a wall along x = 0 (x from -0.5 to 0.5) with one gap, z from 2 to 4;</item>
/// <item>a lava pool west of it, x and z from -6.5 to -3.5;</item>
/// <item>east of it, a platform 1 high (x 4..8, z -7..-3) with a ramp down its north side
///   (x 4.5..7.5, from z = -3 at the top to z = 0 at the floor);</item>
/// <item>a platform 2 high with no way up (x and z 4..8).</item>
/// </list>
/// </summary>
internal static class NavTestScene
{
    public static readonly Vector3 West = new(-5f, 0f, 0f);
    public static readonly Vector3 East = new(5f, 0f, 0f);
    public static readonly Vector3 OnPlatform = new(6f, 1f, -5f);
    public static readonly Vector3 OnHighPlatform = new(6f, 2f, 6f);

    public static NavMeshBuildSettings Settings => new()
    {
        CellSize = 0.5f,
        AgentRadius = 0.5f,
        AgentHeight = 2f,
        MaxClimb = 0.4f,
        MaxSlope = 45f,
        ObstacleTags = new[] { "Wall" },
        HazardTags = new[] { "Lava" },
    };

    /// <summary>Builds the level in the world and bakes it.</summary>
    public static NavMesh Build(World world, NavMeshBuildSettings? settings = null)
    {
        using (world.Enter())
        {
            Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), "Floor");
            Box("Wall South", new Vector3(0f, 1.5f, -4f), new Vector3(1f, 3f, 12f), "Wall");
            Box("Wall North", new Vector3(0f, 1.5f, 7f), new Vector3(1f, 3f, 6f), "Wall");
            Box("Lava", new Vector3(-5f, 0.05f, -5f), new Vector3(3f, 0.1f, 3f), "Lava");
            Box("Platform", new Vector3(6f, 0.5f, -5f), new Vector3(4f, 1f, 4f));
            Ramp(new Vector3(6f, 0f, 0f), run: 3f, rise: 1f, width: 3f);
            Box("High Platform", new Vector3(6f, 1f, 6f), new Vector3(4f, 2f, 4f));
        }

        var mesh = NavMesh.Of(world);
        mesh.Bake(settings ?? Settings);
        return mesh;
    }

    public static BoxCollider Box(string name, Vector3 position, Vector3 size, string tag = GameObject.Untagged)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A ramp whose top face rises going south (-Z) from its foot, the middle of its low edge.</summary>
    public static BoxCollider Ramp(Vector3 foot, float run, float rise, float width)
    {
        var pitch = MathF.Atan2(rise, run);
        var up = new Vector3(0f, MathF.Cos(pitch), MathF.Sin(pitch));
        var middle = foot + new Vector3(0f, rise * 0.5f, -run * 0.5f);
        var ramp = Box("Ramp", middle - 0.1f * up, new Vector3(width, 0.2f, MathF.Sqrt(run * run + rise * rise)));
        ramp.Transform.Rotation = Rotation.Euler(pitch * Rotation.Rad2Deg, 0f, 0f);
        return ramp;
    }

    /// <summary>An agent standing at feet, with the given walk.</summary>
    public static NavMeshAgent Agent(World world, Vector3 feet, float speed = 4f, float acceleration = 20f, float stoppingDistance = 0f)
    {
        using (world.Enter())
        {
            var go = new GameObject("Walker");
            go.Transform.Position = feet;
            var agent = go.AddComponent<NavMeshAgent>();
            agent.Speed = speed;
            agent.Acceleration = acceleration;
            agent.AngularSpeed = 720f;
            agent.StoppingDistance = stoppingDistance;
            return agent;
        }
    }
}
