/*
 * Checks how navigation content in JSON becomes a baked grid, an agent's walk or a precise error.
 * Each test writes its files under a temporary content root, hands that root to a ContentLibrary,
 * and lets SceneContent register scenes or load templates into a TestWorld. The JSON constants are
 * valid as they stand, and the error cases break one field of the surface at a time. Files must be
 * written before the content is registered or loaded.
 */
using System.Numerics;
using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Navigation;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Engine.Navigation;

public sealed class NavigationContentTests : IDisposable
{
    private const string Floor = """
        { "name": "Floor", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [10, 1, 10] } ] }
        """;

    private const string Surface = """
        { "name": "Navigation", "components": [
          { "type": "NavMeshSurface", "cellSize": 0.25, "agentRadius": 0.3, "agentHeight": 1.8, "maxClimb": 0.45, "maxSlope": 40,
            "center": [1, 0, 0], "size": [6, 4, 10], "obstacleTags": ["Wall", "Rock"], "hazardTags": ["Lava"] } ] }
        """;

    private const string Walker = """
        { "components": [
          { "type": "NavMeshAgent", "speed": 3.2, "acceleration": 10, "angularSpeed": 360, "stoppingDistance": 0.25,
            "radius": 0.4, "height": 1.8, "baseOffset": 0.9, "autoBraking": false } ] }
        """;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the Guid gives each case a
    /// folder of its own and parallel runs can't read each other's files.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "glyphfray-navigation-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder appears only with the first Write, and Directory.Delete throws when the
        // folder is missing.
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_scene_with_a_surface_bakes_as_it_loads_and_one_without_clears_the_grid()
    {
        using var t = new TestWorld();
        // With the $$ prefix only doubled braces interpolate, so the single braces stay literal
        // JSON.
        Write("scenes/Match.json", $$"""{ "objects": [ {{Floor}}, {{Surface}} ] }""");
        Write("scenes/Menu.json", $$"""{ "objects": [ {{Floor}} ] }""");
        var content = new SceneContent(t.World, new ContentLibrary(root));
        content.RegisterScenes();
        var mesh = NavMesh.Of(t.World);

        t.World.Scenes.LoadScene("Match");
        Assert.True(mesh.IsBaked);
        Assert.Equal(new NavMeshBuildSettings
        {
            CellSize = 0.25f, AgentRadius = 0.3f, AgentHeight = 1.8f, MaxClimb = 0.45f, MaxSlope = 40f,
            BoundsCenter = new Vector3(1f, 0f, 0f), BoundsSize = new Vector3(6f, 4f, 10f),
            ObstacleTags = new[] { "Wall", "Rock" }, HazardTags = new[] { "Lava" },
        }, mesh.Settings);
        // The bounds keep the bake to x -2..4 of the floor's -5..5.
        Assert.True(mesh.SamplePosition(new Vector3(3f, 0f, 0f), out var inside, 0.1f, 1));
        // The search radius is 0.5, so from x = -4 it reaches only to -3.5, short of the bounds'
        // edge at -2, although the floor itself lies under the point.
        Assert.False(mesh.SamplePosition(new Vector3(-4f, 0f, 0f), out _, 0.5f, 1));

        // The world's NavMesh outlives the scene change, so the same mesh object must report that
        // its grid is gone.
        t.World.Scenes.LoadScene("Menu");
        Assert.False(mesh.IsBaked);
        Assert.False(mesh.SamplePosition(Vector3.Zero, out _, 10f, 1));
    }

    [Fact]
    public void Content_gives_an_agent_its_walk()
    {
        using var t = new TestWorld();
        Write("templates/Walker.json", Walker);
        new SceneContent(t.World, new ContentLibrary(root)).LoadTemplates();

        // The JSON has no name, so the template is found by its file name, Walker.
        var agent = t.World.Templates.Load("Walker")!.Instantiate().GetComponent<NavMeshAgent>()!;

        Assert.Equal((3.2f, 10f, 360f, 0.25f), (agent.Speed, agent.Acceleration, agent.AngularSpeed, agent.StoppingDistance));
        Assert.Equal((0.4f, 1.8f, 0.9f, false), (agent.Radius, agent.Height, agent.BaseOffset, agent.AutoBraking));
    }

    [Theory]
    [InlineData("\"cellSize\": 0.25", "\"cellSize\": 0", "components[0].cellSize': must be greater than zero")]
    [InlineData("\"maxSlope\": 40", "\"maxSlope\": 90", "components[0].maxSlope': must be from 0 up to (not including) 90 degrees")]
    [InlineData("\"size\": [6, 4, 10]", "\"size\": [6, -4, 10]", "components[0].size': must not be negative")]
    [InlineData("\"maxClimb\"", "\"stepHeight\"", "components[0].stepHeight': is not a known field here (misspelt?)")]
    [InlineData("\"hazardTags\": [\"Lava\"]", "\"hazardTags\": [\"\"]", "components[0].hazardTags': has an empty tag")]
    public void Broken_surface_content_names_its_file_and_field(string find, string replace, string expected)
    {
        using var t = new TestWorld();
        // Replace does nothing when the text isn't found, so this guard keeps a changed Surface
        // constant from turning a case into a test of valid content.
        Assert.Contains(find, Surface);
        Write("templates/Navigation.json", Surface.Replace(find, replace));
        var content = new SceneContent(t.World, new ContentLibrary(root));
        content.LoadTemplates();

        // Loading the templates has to pass, since it runs outside the lambda; the bad field is
        // reported when the template is fetched or instantiated.
        var error = Assert.Throws<ContentException>(() => t.World.Templates.Load("Navigation")!.Instantiate());

        Assert.EndsWith(expected, error.Message);
        // The message gives the path relative to the content root with "content/" in front, not
        // the temporary folder.
        Assert.StartsWith("content/templates/Navigation.json: field '", error.Message);
    }

    private void Write(string path, string text)
    {
        var file = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }
}
