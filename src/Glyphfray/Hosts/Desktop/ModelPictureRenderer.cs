using Glyphfray.Engine.Rendering;
using Glyphfray.Engine.UI;
using Microsoft.Xna.Framework.Graphics;
using Xna = Microsoft.Xna.Framework;

namespace Glyphfray.Hosts.Desktop;

/// <summary>
/// Draws a model into a picture off screen: into a render target at twice the size, lit by a key
/// light from above the front and a softer fill from the side, on a clear background, then read
/// back and averaged down so the edges come out smooth. It may be asked at any moment of a frame,
/// and puts the device back as it found it (drawing on screen, full viewport).
/// </summary>
internal sealed class ModelPictureRenderer(GraphicsDevice device) : IModelPictureRenderer, IDisposable
{
    private const int Supersample = 2;

    private readonly MeshBuffers meshes = new(device);
    private readonly ShapeMeshes shapes = new();
    private readonly BasicEffect lit = new(device) { PreferPerPixelLighting = true, SpecularColor = Xna.Vector3.Zero, LightingEnabled = true };

    public UITexture Render(ModelPictureRequest request)
    {
        var width = Math.Max(1, request.Width) * Supersample;
        var height = Math.Max(1, request.Height) * Supersample;
        var (view, projection, _) = request.Camera();
        var pixels = new Xna.Color[width * height];
        var previousTargets = device.GetRenderTargets();
        var previousViewport = device.Viewport;
        using (var target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24))
        {
            device.SetRenderTarget(target);
            device.Viewport = new Viewport(0, 0, width, height);
            device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer, Xna.Color.Transparent, 1f, 0);
            device.BlendState = BlendState.Opaque;
            device.DepthStencilState = DepthStencilState.Default;
            device.RasterizerState = RasterizerState.CullCounterClockwise;
            lit.View = view.ToXna();
            lit.Projection = projection.ToXna();
            lit.AmbientLightColor = new Xna.Vector3(0.38f, 0.40f, 0.46f);
            SetLight(lit.DirectionalLight0, new Xna.Vector3(-0.35f, -0.8f, -0.5f), new Xna.Vector3(0.85f, 0.82f, 0.76f));
            SetLight(lit.DirectionalLight1, new Xna.Vector3(0.9f, -0.2f, 0.3f), new Xna.Vector3(0.25f, 0.28f, 0.34f));
            lit.DirectionalLight2.Enabled = false;
            foreach (var shape in request.Shapes)
            {
                Draw(shape);
            }

            device.SetRenderTargets(previousTargets);
            device.Viewport = previousViewport;
            target.GetData(pixels);
        }

        return Downsample(request, pixels, width);
    }

    private static void SetLight(DirectionalLight light, Xna.Vector3 direction, Xna.Vector3 colour)
    {
        light.Enabled = true;
        light.Direction = Xna.Vector3.Normalize(direction);
        light.DiffuseColor = colour;
        light.SpecularColor = Xna.Vector3.Zero;
    }

    private void Draw(ModelShape shape)
    {
        // A picture is small and drawn once: full detail costs nothing worth saving.
        var mesh = meshes.Get(shapes.Get(shape.Shape, shape.Size, ProceduralMesh.FullSlices));
        lit.World = shape.ShapeToWorld.ToXna();
        lit.DiffuseColor = new Xna.Vector3(shape.Color.R, shape.Color.G, shape.Color.B);
        lit.Alpha = 1f;
        lit.LightingEnabled = !shape.Unlit;
        device.SetVertexBuffer(mesh.Vertices);
        device.Indices = mesh.Indices;
        foreach (var pass in lit.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, mesh.TriangleCount);
        }
    }

    /// <summary>Each picture pixel from its block of drawn ones, colour weighted by coverage (the picture keeps straight alpha).</summary>
    private static UITexture Downsample(ModelPictureRequest request, Xna.Color[] drawn, int drawnWidth) =>
        UITexture.Generate(request.Description, request.Width, request.Height, (x, y) =>
        {
            float r = 0f, g = 0f, b = 0f, a = 0f;
            for (var dy = 0; dy < Supersample; dy++)
            {
                for (var dx = 0; dx < Supersample; dx++)
                {
                    var c = drawn[(y * Supersample + dy) * drawnWidth + x * Supersample + dx];
                    var alpha = c.A / 255f;
                    r += c.R / 255f * alpha;
                    g += c.G / 255f * alpha;
                    b += c.B / 255f * alpha;
                    a += alpha;
                }
            }

            return a <= 0f ? Color.Clear : new Color(r / a, g / a, b / a, a / (Supersample * Supersample));
        });

    public void Dispose()
    {
        meshes.Dispose();
        lit.Dispose();
    }
}
