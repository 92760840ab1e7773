using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;

namespace Glyphfray.Game.Bootstrap;

/// <summary>
/// Brings a fresh world to the game's first scene: loads the content, registers the scenes and
/// loads the first one. Hosts call this once after creating their world.
/// </summary>
public static class GameBoot
{
    public const string StartScene = "Start";

    public static void Start(World world)
    {
        using (world.Enter())
        {
            // Interim: the start scene is built in code until the content loaders land.
            world.Scenes.Register(StartScene, BuildStartScene);
            world.Scenes.LoadScene(StartScene);
        }
    }

    private static void BuildStartScene()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().ClearColor = new Color(0.45f, 0.62f, 0.82f);
        camera.Transform.Position = new Vector3(0f, 6f, -12f);
        camera.Transform.LookAt(new Vector3(0f, 0.5f, 0f));

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);

        var floor = new GameObject("Floor");
        var floorMesh = floor.AddComponent<MeshRenderer>();
        floorMesh.Shape = MeshShape.Box;
        floorMesh.Size = new Vector3(20f, 0.2f, 20f);
        floorMesh.Color = new Color(0.3f, 0.55f, 0.3f);
        floor.Transform.Position = new Vector3(0f, -0.1f, 0f);

        AddShape("Crate", MeshShape.Box, new Vector3(-3f, 0.75f, 0f), new Vector3(1.5f), new Color(0.8f, 0.45f, 0.2f));
        AddShape("Orb", MeshShape.Sphere, new Vector3(0f, 1f, 1f), new Vector3(2f), new Color(0.85f, 0.2f, 0.25f));
        AddShape("Pillar", MeshShape.Cylinder, new Vector3(3f, 1.5f, 0f), new Vector3(1f, 3f, 1f), new Color(0.3f, 0.4f, 0.85f));
        AddShape("Fighter", MeshShape.Capsule, new Vector3(0f, 1f, -3f), new Vector3(1f, 2f, 1f), new Color(0.95f, 0.8f, 0.2f));
    }

    private static void AddShape(string name, MeshShape shape, Vector3 position, Vector3 size, Color color)
    {
        var go = new GameObject(name);
        var mesh = go.AddComponent<MeshRenderer>();
        mesh.Shape = shape;
        mesh.Size = size;
        mesh.Color = color;
        go.Transform.Position = position;
    }
}
