using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;
using Glyphfray.Engine.UI;

namespace Glyphfray.Game.Menus;

/// <summary>
/// The maps' preview pictures, each the map seen from straight above, drawn the first time a
/// screen asks for it: the map's scene is built asleep on the world's thread (a few milliseconds),
/// its shapes and lights are read, and the picture is drawn on another thread so that the screen
/// does not stall. Once drawn it is the map's <see cref="MapSelection.previewImage"/>.
/// </summary>
public sealed class MapPreviews
{
    public const int Width = 256;
    public const int Height = 256;

    /// <summary>The tag of the ground a picture frames.</summary>
    public const string FloorTag = "Floor";

    private readonly World world;
    private readonly Dictionary<MapSelection, Task<UITexture>> drawing = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<MapSelection> failed = new(ReferenceEqualityComparer.Instance);

    private MapPreviews(World world) => this.world = world;

    public static MapPreviews Of(World world) => world.GetOrAddService(static w => new MapPreviews(w));

    /// <summary>Starts drawing the map's picture unless it is drawn, under way, or failed before.</summary>
    public void Request(MapSelection map)
    {
        if (map.previewImage is not null || drawing.ContainsKey(map) || failed.Contains(map))
        {
            return;
        }

        MapPictureScene scene;
        try
        {
            using var dormant = SceneContent.Of(world).BuildDormant(map.scene);
            scene = MapPictureScene.From(dormant.Roots, dormant.Ambient, FloorTag);
        }
        catch (Exception e) when (e is ArgumentException or ContentException)
        {
            failed.Add(map);
            world.Logger.Error($"No preview picture of the map {map.mapName}: {e.Message}");
            return;
        }

        var description = "map " + map.mapName;
        drawing[map] = Task.Run(() => MapPicture.Render(scene, Width, Height, description));
    }

    /// <summary>The drawing under way or done, for whoever must wait for it (tests); none before a request.</summary>
    public Task<UITexture>? Drawing(MapSelection map) => drawing.GetValueOrDefault(map);

    /// <summary>The map's picture once it is drawn (it becomes the map's own); none while it is drawn or when it could not be.</summary>
    public UITexture? Get(MapSelection map)
    {
        if (map.previewImage is not null)
        {
            return map.previewImage;
        }

        if (!drawing.TryGetValue(map, out var task) || !task.IsCompleted)
        {
            return null;
        }

        drawing.Remove(map);
        if (task.IsCompletedSuccessfully)
        {
            map.previewImage = task.Result;
            return map.previewImage;
        }

        failed.Add(map);
        world.Logger.Error($"No preview picture of the map {map.mapName}: {task.Exception?.GetBaseException().Message}");
        return null;
    }
}
