using System.Numerics;
using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Rendering;

/// <summary>A rectangle in normalised screen units (0..1), origin at the bottom left.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewportRect Full = new(0f, 0f, 1f, 1f);
}

/// <summary>
/// A perspective camera looking along its object's forward axis (+Z), +Y up, +X to the right of
/// the picture. Cameras draw in order of <see cref="Depth"/>, each into its viewport.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    // Every enabled camera of each world, so that finding the main one every frame (labels
    // facing it, the audio listener) neither searches the scene nor allocates.
    private static readonly WorldLocal<List<Camera>> enabledCameras = new(() => new List<Camera>());

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 500f;

    public ViewportRect Viewport { get; set; } = ViewportRect.Full;

    public int Depth { get; set; }

    /// <summary>Clear the viewport to this colour first; null keeps what earlier cameras drew.</summary>
    public Color? ClearColor { get; set; }

    /// <summary>The enabled camera tagged "MainCamera" in the running world, if any (the first enabled of several).</summary>
    public static Camera? Main => MainOf(World.Current);

    public static Camera? MainOf(World world)
    {
        var cameras = enabledCameras.In(world);
        for (var i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].IsActiveAndEnabled && cameras[i].CompareTag(MainCameraTag))
            {
                return cameras[i];
            }
        }

        return null;
    }

    protected override void OnEnable() => enabledCameras.In(World).Add(this);

    protected override void OnDisable() => enabledCameras.In(World).Remove(this);

    public float Aspect(int screenWidth, int screenHeight)
    {
        var w = Viewport.Width * screenWidth;
        var h = Viewport.Height * screenHeight;
        return h <= 0f ? 1f : w / h;
    }

    /// <summary>World to camera space: +X right, +Y up, +Z forward (distance in front).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(m, out var inverse);
            return inverse;
        }
    }

    /// <summary>
    /// World to view space for a GPU whose view space is right-handed and looks down -Z (MonoGame,
    /// OpenGL): <see cref="WorldToCameraMatrix"/> with Z mirrored. The mirror turns the picture's
    /// winding around, which is why the desktop culls counter-clockwise faces of meshes wound
    /// clockwise as seen from outside (see <see cref="ProceduralMesh"/>).
    /// </summary>
    public Matrix4x4 ViewMatrix => WorldToCameraMatrix * Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>Perspective for <see cref="ViewMatrix"/> (depth 0 at the near plane, 1 at the far one),
    /// which puts every point where <see cref="WorldToScreenPoint(Vector3, int, int)"/> says.</summary>
    public Matrix4x4 ProjectionMatrix(int screenWidth, int screenHeight) =>
        Matrix4x4.CreatePerspectiveFieldOfView(
            Math.Clamp(FieldOfView, 0.01f, 179.9f) * Rotation.Deg2Rad,
            Aspect(screenWidth, screenHeight),
            NearClip,
            Math.Max(FarClip, NearClip * 1.001f));

    /// <summary>
    /// Pixel position of a world point on a screen of the given size: X from the left, Y from the
    /// bottom, Z the distance in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint, int screenWidth, int screenHeight)
    {
        var p = Vector3.Transform(worldPoint, WorldToCameraMatrix);
        var tanHalf = MathF.Tan(FieldOfView * 0.5f * Rotation.Deg2Rad);
        var aspect = Aspect(screenWidth, screenHeight);
        var z = MathF.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
        var ndcX = p.X / (z * tanHalf * aspect);
        var ndcY = p.Y / (z * tanHalf);
        var x = (Viewport.X + (ndcX + 1f) * 0.5f * Viewport.Width) * screenWidth;
        var y = (Viewport.Y + (ndcY + 1f) * 0.5f * Viewport.Height) * screenHeight;
        return new Vector3(x, y, p.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var screen = ScreenInfo.Of(World);
        return WorldToScreenPoint(worldPoint, screen.Width, screen.Height);
    }
}
