using System.Numerics;
using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Rendering;

public enum ScreenShapeKind
{
    Circle,
    Rectangle,
}

/// <summary>
/// A flat shape drawn over the 3D picture in screen pixels, with an optional caption: what
/// on-screen controls are made of. It sits at <see cref="Anchor"/> (a fraction of the screen from
/// the bottom left, so (1, 0) is the bottom right corner) plus <see cref="Offset"/> pixels, which
/// keeps it in its corner when the window changes size. The desktop host draws the enabled ones in
/// order of <see cref="Order"/>; headless hosts keep the data only.
/// </summary>
public sealed class ScreenShape : Behaviour, IShowable
{
    // The enabled shapes of each world, so a host draws them without searching the scene every frame.
    private static readonly WorldLocal<List<ScreenShape>> enabledShapes = new(() => new List<ScreenShape>());

    public ScreenShapeKind Kind { get; set; } = ScreenShapeKind.Circle;

    public Vector2 Anchor { get; set; }

    /// <summary>Pixels from the anchor point to the shape's centre (y up).</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Size in pixels, to which <see cref="RelativeSize"/> times the screen's size is added.</summary>
    public Vector2 Size { get; set; } = new(100f, 100f);

    public Vector2 RelativeSize { get; set; }

    public Color Color { get; set; } = new(1f, 1f, 1f, 0.3f);

    /// <summary>A caption drawn in the middle ("JUMP"); empty for none.</summary>
    public string Text { get; set; } = string.Empty;

    public Color TextColor { get; set; } = Color.White;

    /// <summary>Letter height of the caption in pixels.</summary>
    public float TextSize { get; set; } = 16f;

    /// <summary>Shapes with a higher order are drawn over those with a lower one.</summary>
    public int Order { get; set; }

    public bool Visible
    {
        get => Enabled;
        set => Enabled = value;
    }

    /// <summary>The shapes of a world that are enabled on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<ScreenShape> EnabledIn(World world) => enabledShapes.In(world);

    protected override void OnEnable() => enabledShapes.In(World).Add(this);

    protected override void OnDisable() => enabledShapes.In(World).Remove(this);

    public Vector2 Center(int screenWidth, int screenHeight) => Anchor * new Vector2(screenWidth, screenHeight) + Offset;

    public Vector2 PixelSize(int screenWidth, int screenHeight) => Size + RelativeSize * new Vector2(screenWidth, screenHeight);

    /// <summary>The centre on the world's screen; setting it moves <see cref="Offset"/>, keeping the anchor.</summary>
    public Vector2 ScreenPosition
    {
        get
        {
            var screen = ScreenInfo.Of(World);
            return Center(screen.Width, screen.Height);
        }
        set
        {
            var screen = ScreenInfo.Of(World);
            Offset = value - Anchor * new Vector2(screen.Width, screen.Height);
        }
    }

    /// <summary>Whether a screen point is on the shape (inside the ellipse of a circle).</summary>
    public bool Contains(Vector2 point)
    {
        var screen = ScreenInfo.Of(World);
        var half = PixelSize(screen.Width, screen.Height) * 0.5f;
        if (half.X <= 0f || half.Y <= 0f)
        {
            return false;
        }

        var d = (point - Center(screen.Width, screen.Height)) / half;
        return Kind == ScreenShapeKind.Circle ? d.LengthSquared() <= 1f : MathF.Abs(d.X) <= 1f && MathF.Abs(d.Y) <= 1f;
    }
}
