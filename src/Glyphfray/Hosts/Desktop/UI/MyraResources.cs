using AssetManagementBase;
using FontStashSharp;
using Glyphfray.Engine.UI;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D.TextureAtlases;
using Xna = Microsoft.Xna.Framework;

namespace Glyphfray.Hosts.Desktop.UI;

/// <summary>Fonts from the content folder and GPU copies of generated textures, shared by every screen.</summary>
internal sealed class MyraResources(GraphicsDevice device, AssetManager assets) : IDisposable
{
    // A texture no open picture has shown for this many frames is released.
    private const int TextureIdleFrames = 600;

    // Names, scores and counts are written up to this size. Larger sizes write titles, the respawn
    // countdown's digits and the kill banner: few letters, each stored once when first drawn; every
    // printable letter at 96 pixels would fill a whole font texture.
    private const int StoredUpFront = 40;

    private readonly Dictionary<UITexture, (TextureRegion Region, int LastUsed)> textures = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<(string File, int Size)> stored = new();
    private readonly LetterCache letters = new(device);
    private int frame;

    public AssetManager Assets => assets;

    /// <summary>
    /// A font of the content folder at a size. The first time a size up to
    /// <see cref="StoredUpFront"/> is asked for, its printable letters go into the font's texture
    /// at once: screens ask while their state is pushed, before the frame draws anything, where
    /// storing letters costs no wait on the frame's drawing (see <see cref="LetterCache"/>).
    /// </summary>
    public SpriteFontBase Font(string file, int size)
    {
        var font = assets.LoadFontSystem(file).GetFont(size);
        if (size <= StoredUpFront && stored.Add((file, size)))
        {
            letters.Store(font, LetterCache.Printable);
        }

        return font;
    }

    public TextureRegion Texture(UITexture texture)
    {
        if (textures.TryGetValue(texture, out var entry))
        {
            textures[texture] = (entry.Region, frame);
            return entry.Region;
        }

        var pixels = new Xna.Color[texture.Width * texture.Height];
        for (var y = 0; y < texture.Height; y++)
        {
            for (var x = 0; x < texture.Width; x++)
            {
                // SpriteBatch blends premultiplied colours.
                var c = texture[x, y];
                pixels[y * texture.Width + x] = new Xna.Color(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
            }
        }

        var gpu = new Texture2D(device, texture.Width, texture.Height);
        gpu.SetData(pixels);
        var region = new TextureRegion(gpu);
        textures[texture] = (region, frame);
        return region;
    }

    public void EndFrame()
    {
        frame++;
        if (frame % TextureIdleFrames != 0)
        {
            return;
        }

        foreach (var (texture, entry) in textures.Where(t => frame - t.Value.LastUsed > TextureIdleFrames).ToList())
        {
            entry.Region.Texture.Dispose();
            textures.Remove(texture);
        }
    }

    public void Dispose()
    {
        foreach (var entry in textures.Values)
        {
            entry.Region.Texture.Dispose();
        }

        textures.Clear();
    }
}
