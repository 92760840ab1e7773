using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using Xna = Microsoft.Xna.Framework;

namespace Glyphfray.Hosts.Desktop;

/// <summary>
/// Text "drawn" to nowhere: the font rasterises the letters it lacks into its texture and nothing
/// reaches the screen. A software GL driver asked to change a texture that the frame's drawing so
/// far uses first finishes that drawing and waits for it, so letters are best stored before the
/// frame draws anything.
/// </summary>
internal sealed class LetterCache(GraphicsDevice device) : IFontStashRenderer
{
    /// <summary>The letters, digits and signs of the ASCII range: what names, scores and the game's own texts are written in.</summary>
    public const string Printable = " !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~";

    public GraphicsDevice GraphicsDevice => device;

    /// <summary>Puts every letter of the text, at the font's size, into the font's texture.</summary>
    public void Store(SpriteFontBase font, string text) => font.DrawText(this, text, Xna.Vector2.Zero, Xna.Color.White);

    public void Draw(Texture2D texture, Xna.Vector2 pos, Xna.Rectangle? src, Xna.Color color, float rotation, Xna.Vector2 scale, float depth)
    {
    }
}
