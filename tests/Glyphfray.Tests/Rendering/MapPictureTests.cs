/*
 * Checks the top-down map pictures at two levels. A small hand-built scene is rendered directly
 * and its pixels compared with lighting worked out by hand, then two shipped maps go through the
 * preview service and their pictures are searched for lava. Both tests use PixelOf to turn a world
 * position into the pixel that should show it, so its mapping has to agree with the renderer's
 * framing.
 */
using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;
using Glyphfray.Engine.UI;
using Glyphfray.Game.Content;
using Glyphfray.Game.Menus;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Rendering;

public sealed class MapPictureTests
{
    private static readonly Color Floor = new(0.5f, 0.5f, 0.5f);
    private static readonly Color Block = new(0.9f, 0.1f, 0.1f);

    /// <summary>
    /// Scale comes before translation, so the box is sized about its own centre and then moved; the
    /// other order would scale the centre too.
    /// </summary>
    private static MapShape Box(Vector3 centre, Vector3 size, Color colour) =>
        new(MeshShape.Box, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre), colour, Unlit: false);

    /// <summary>A pixel's centre seen from above: x east, y south of the picture's top-left corner.</summary>
    private static (int X, int Y) PixelOf(MapPictureScene scene, int size, float x, float z)
    {
        // The larger ratio lets the whole area fit on both axes. One size serves both, so the
        // picture must be square.
        var scale = MathF.Max((scene.Max.X - scene.Min.X) / size, (scene.Max.Y - scene.Min.Y) / size);
        var centre = (scene.Min + scene.Max) * 0.5f;
        // Z is subtracted because rows grow downwards while north is up. With 12 units over 120
        // pixels, the point (2, 2) lands at (80, 40).
        return ((int)((x - centre.X) / scale + size * 0.5f), (int)((centre.Y - z) / scale + size * 0.5f));
    }

    [Fact]
    public void Each_pixel_shows_the_topmost_shape_lit_as_the_window_lights_it_with_shadows_away_from_the_sun()
    {
        // A 10 × 10 floor, a red block north-east of the middle, the sun low in the south-west.
        var sun = Vector3.Normalize(new Vector3(1f, -0.6f, 1f));
        // The floor's top lies at y = 0 and ends at ±5, inside the ±6 frame, which leaves a
        // one-unit border of background.
        var scene = new MapPictureScene(
            new[] { Box(new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), Floor), Box(new Vector3(2f, 1f, 2f), new Vector3(2f, 2f, 2f), Block) },
            new[] { new MapLight(sun, Color.White, 0.8f) },
            new Color(0.3f, 0.3f, 0.3f),
            new Vector2(-6f, -6f),
            new Vector2(6f, 6f));
        const int size = 120;

        var picture = MapPicture.Render(scene, size, size, "test");

        // Ambient plus sun on an upward face: 0.3 + 0.8 × 0.39, about 0.61.
        var up = 0.3f + 0.8f * MathF.Max(0f, Vector3.Dot(Vector3.UnitY, -sun));
        AssertNear(Block.R * up, Block.G * up, Block.B * up, picture, PixelOf(scene, size, 2f, 2f), "the block's top");
        AssertNear(Floor.R * up, Floor.G * up, Floor.B * up, picture, PixelOf(scene, size, -3f, -3f), "open floor");
        // The block is 2 high and ends at 3, and its shadow runs about 3.3 units further on both
        // axes, so 3.8 is shaded floor.
        var (sx, sy) = PixelOf(scene, size, 3.8f, 3.8f);
        Assert.True(picture[sx, sy].R < Floor.R * up * 0.8f, $"no shadow north-east of the block: {picture[sx, sy]}");
        Assert.Equal(MapPicture.Background, picture[1, 1] with { A = 1f });
        Assert.Equal(picture[sx, sy], MapPicture.Render(scene, size, size, "again")[sx, sy]);
    }

    [Theory]
    [InlineData("Arena")]
    [InlineData("Foundry")]
    public void A_shipped_map_is_drawn_off_the_worlds_thread_and_shows_its_lava_where_the_scene_has_it(string name)
    {
        using var t = new TestWorld(hasGraphicsDevice: true);
        var content = GameContent.Load(t.World);
        var map = content.Assets.Find<MapSelection>(name)!;
        var previews = MapPreviews.Of(t.World);
        var objects = t.World.ObjectCount;

        previews.Request(map);
        // Compared right after the request: asking for a picture must not add objects to the live
        // world.
        Assert.Equal(objects, t.World.ObjectCount);
        var drawing = previews.Drawing(map)!;
        Assert.True(SpinWait.SpinUntil(() => drawing.IsCompleted, TimeSpan.FromSeconds(30)));
        var picture = previews.Get(map)!;
        Assert.Same(picture, map.previewImage);
        Assert.Equal((MapPreviews.Width, MapPreviews.Height), (picture.Width, picture.Height));

        using var dormant = Glyphfray.Engine.Content.SceneContent.Of(t.World).BuildDormant(map.scene);
        var scene = MapPictureScene.From(dormant.Roots, dormant.Ambient, MapPreviews.FloorTag);
        var lava = dormant.Roots.SelectMany(r => r.GetComponentsInChildren<MeshRenderer>(includeInactive: true)).Where(r => r.GameObject.CompareTag("Lava")).ToArray();
        Assert.NotEmpty(lava);
        foreach (var pool in lava)
        {
            // Most of the pool's top shows (a bridge may cross it).
            var points = from u in Enumerable.Range(1, 5)
                         from v in Enumerable.Range(1, 5)
                         select Vector3.Transform(new Vector3(u / 6f - 0.5f, 0.5f, v / 6f - 0.5f), pool.ShapeToWorld);
            // The 25 points stay within the middle two thirds of the pool's top, away from its
            // edges.
            var seen = points.Select(p => PixelOf(scene, MapPreviews.Width, p.X, p.Z)).Select(px => picture[px.X, px.Y]).ToArray();
            // A ratio of channels, not a fixed colour, so the lighting's strength matters little.
            var glowing = seen.Count(c => c.R > c.G * 1.5f && c.R > c.B * 1.5f);
            // Integer division: 12 of the 25 points are enough.
            Assert.True(glowing >= seen.Length / 2, $"{pool.GameObject.Name}: {glowing} of {seen.Length} points look like lava ({string.Join(", ", seen)})");
        }
    }

    private static void AssertNear(float r, float g, float b, UITexture picture, (int X, int Y) at, string what)
    {
        var c = picture[at.X, at.Y];
        Assert.True(MathF.Abs(c.R - r) < 0.02f && MathF.Abs(c.G - g) < 0.02f && MathF.Abs(c.B - b) < 0.02f, $"{what} at {at} is {c}, expected ({r}, {g}, {b})");
    }
}
