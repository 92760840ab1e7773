/*
 * Checks that physics components written as JSON become working bodies and colliders, and that bad
 * values are refused with an exact message. Build writes the JSON to a template file in a
 * temporary folder, loads it through SceneContent and instantiates it in the test's world. The
 * error test breaks one field of the same JSON at a time.
 */
using System.Numerics;
using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Physics;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Engine.Physics;

public sealed class PhysicsContentTests : IDisposable
{
    private const string Crate = """
        {
          "layer": 8,
          "components": [
            { "type": "Rigidbody", "mass": 70, "useGravity": false, "isKinematic": true, "freezeRotation": true, "drag": 0.5 },
            { "type": "CapsuleCollider", "center": [0, 1, 0], "radius": 0.4, "height": 1.8 },
            { "type": "BoxCollider", "center": [0, 0.5, 0], "size": [1, 2, 3], "isTrigger": true },
            { "type": "SphereCollider", "radius": 0.25 }
          ]
        }
        """;

    /// <summary>
    /// A fresh name for each instance: xUnit creates one per test case, so cases never share or
    /// delete each other's files.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "glyphfray-physics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws when the folder is missing, as it is if a test ends before Build
        // has run.
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// No step is run before the overlap query. Its centre at y = 0.2 lies inside all three shapes:
    /// the capsule starts at 1 - 0.9 = 0.1, the box spans -0.5 to 1.5, and the ball reaches up to
    /// 0.25.
    /// </summary>
    [Fact]
    public void Content_builds_bodies_and_colliders_with_their_fields()
    {
        using var t = new TestWorld();
        var go = Build(t.World, Crate);

        var body = go.GetComponent<Rigidbody>()!;
        Assert.Equal((70f, false, true, true, 0.5f), (body.Mass, body.UseGravity, body.IsKinematic, body.FreezeRotation, body.Drag));
        var capsule = go.GetComponent<CapsuleCollider>()!;
        Assert.Equal((new Vector3(0f, 1f, 0f), 0.4f, 1.8f, false), (capsule.Center, capsule.Radius, capsule.Height, capsule.IsTrigger));
        var box = go.GetComponent<BoxCollider>()!;
        Assert.Equal((new Vector3(0f, 0.5f, 0f), new Vector3(1f, 2f, 3f), true), (box.Center, box.Size, box.IsTrigger));
        Assert.Equal(0.25f, go.GetComponent<SphereCollider>()!.Radius);
        // And they are in the physics world, on one body.
        Assert.Equal(new Collider[] { capsule, box, go.GetComponent<SphereCollider>()! },
            PhysicsWorld.Of(t.World).OverlapSphere(new Vector3(0f, 0.2f, 0f), 0.1f, LayerMask.GetMask(8)));
        // Three colliders on one object with a Rigidbody must share a single body, not get one
        // each.
        Assert.Equal(1, PhysicsWorld.Of(t.World).BodyCount);
    }

    [Theory]
    [InlineData("\"mass\": 70", "\"mass\": 0", "field 'components[0].mass': must be greater than zero")]
    [InlineData("\"drag\": 0.5", "\"drag\": -1", "field 'components[0].drag': must not be negative")]
    [InlineData("\"radius\": 0.4", "\"radius\": -0.4", "field 'components[1].radius': must be greater than zero")]
    [InlineData("\"center\": [0, 1, 0]", "\"center\": [0, 1]", "field 'components[1].center': expected a list of 3 numbers, found 2 items")]
    [InlineData("\"size\": [1, 2, 3]", "\"size\": [1, -2, 3]", "field 'components[2].size': must not be negative")]
    [InlineData("\"isTrigger\": true", "\"trigger\": true", "field 'components[2].trigger': is not a known field here (misspelt?)")]
    public void Broken_physics_content_names_its_file_and_field(string find, string replace, string expected)
    {
        using var t = new TestWorld();
        // Replace leaves the text unchanged when it finds nothing, so a case that no longer
        // matches the JSON is caught here first.
        Assert.Contains(find, Crate);
        var error = Assert.Throws<ContentException>(() => Build(t.World, Crate.Replace(find, replace)));
        Assert.Equal("content/templates/Physics/Crate.json: " + expected, error.Message);
    }

    /// <summary>
    /// The file has to be on disk before LoadTemplates reads the folder. The template is then asked
    /// for by its path below the templates folder, without the extension.
    /// </summary>
    private GameObject Build(World world, string json)
    {
        var folder = Path.Combine(root, SceneContent.TemplatesFolder, "Physics");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Crate.json"), json);
        var content = new SceneContent(world, new ContentLibrary(root));
        content.LoadTemplates();
        return world.Templates.Load("Physics/Crate")!.Instantiate();
    }
}
