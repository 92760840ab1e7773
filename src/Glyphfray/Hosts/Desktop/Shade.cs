using Microsoft.Xna.Framework.Graphics;
using Xna = Microsoft.Xna.Framework;

namespace Glyphfray.Hosts.Desktop;

/// <summary>
/// A see-through panel over the whole window (the respawn panel's dark backdrop), laid onto the
/// picture beneath it while that picture is drawn rather than blended over it afterwards: every
/// pixel beneath becomes <c>pixel × Keep + Add</c>, which is what the interface's premultiplied
/// blend of the panel's colour makes of it. A software driver pays for blending a quad over every
/// pixel of the window; the shaders already end on the fog's blend toward one colour by one
/// factor, and with the fog's distances far apart that factor is the same all over the window.
/// One difference stays: the fog blends before the screen cuts a colour off at white, so where
/// the lights brighten a shape beyond white the overshoot is dimmed too and such a highlight reads
/// a few steps brighter under the panel than when blended (by eye the same picture).
/// </summary>
internal readonly record struct Shade(float Keep, Xna.Vector3 Add)
{
    // Fog factor = (z + start) / (start - end): with the distances this far apart the view depth of
    // anything drawn moves it by under a thousandth.
    private const float FogSpan = 1e7f;

    /// <summary>Nothing over the picture.</summary>
    public static readonly Shade None = new(1f, Xna.Vector3.Zero);

    public bool IsNone => Keep >= 1f && Add == Xna.Vector3.Zero;

    /// <summary>The panel's colour as the interface draws it (premultiplied blending of an unmultiplied colour).</summary>
    public static Shade Of(Xna.Color panel) => panel.A == 0 ? None : new(1f - panel.A / 255f, panel.ToVector3());

    /// <summary>A colour drawn opaque, with the panel over it.</summary>
    public Xna.Color Over(Xna.Color c)
    {
        if (IsNone)
        {
            return c;
        }

        var rgb = Xna.Vector3.Clamp(c.ToVector3() * Keep + Add, Xna.Vector3.Zero, Xna.Vector3.One);
        return new Xna.Color(rgb.X, rgb.Y, rgb.Z, c.A / 255f);
    }

    /// <summary>
    /// Makes an effect draw its pixels with the panel over them. The fog blends a pixel's colour
    /// toward <c>colour × alpha</c>: for a pixel blended over what is there premultiplied (or opaque)
    /// that is exact; one blended by its plain alpha is exact at <paramref name="alpha"/> and off by at
    /// most a quarter of <see cref="Add"/> elsewhere. Light that adds to what is there gets no colour.
    /// </summary>
    public void ApplyTo(BasicEffect effect, float alpha = 1f, bool additive = false)
    {
        if (IsNone)
        {
            effect.FogEnabled = false;
            return;
        }

        var amount = 1f - Keep;
        effect.FogEnabled = true;
        effect.FogStart = amount * FogSpan;
        effect.FogEnd = amount * FogSpan - FogSpan;
        effect.FogColor = additive || amount <= 0f ? Xna.Vector3.Zero : Add / (amount * MathF.Max(alpha, 1e-3f));
    }
}

/// <summary>The effect a sprite batch draws with under a shade (none without one: the batch's own).</summary>
internal sealed class ShadedSprites(GraphicsDevice device) : IDisposable
{
    private BasicEffect? effect;

    /// <summary>Null when nothing is over the picture; else an effect that draws sprites as the batch does, shaded.</summary>
    public Effect? For(Shade shade, int width, int height)
    {
        if (shade.IsNone)
        {
            return null;
        }

        effect ??= new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        effect.World = Xna.Matrix.Identity;
        effect.View = Xna.Matrix.Identity;
        // The sprite batch's own projection: pixels from the top left, at depth 0.
        effect.Projection = Xna.Matrix.CreateOrthographicOffCenter(0, width, height, 0, 0, -1);
        shade.ApplyTo(effect);
        return effect;
    }

    public void Dispose() => effect?.Dispose();
}
