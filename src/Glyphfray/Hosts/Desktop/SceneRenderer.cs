using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using Xna = Microsoft.Xna.Framework;

namespace Glyphfray.Hosts.Desktop;

/// <summary>
/// Draws a world's mesh renderers through each enabled camera, in order of depth, lit by up to
/// three directional lights and the ambient colour; then each camera's particles and trails.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    public const int MaxLights = 3;

    // Meshes are wound clockwise as seen from outside; the view's Z mirror keeps that clockwise
    // on screen, which is MonoGame's front face (see Camera.ViewMatrix).
    private static RasterizerState Rasterizer => RasterizerState.CullCounterClockwise;

    private readonly GraphicsDevice device;
    private readonly MeshBuffers meshes;
    private readonly EffectRenderer effects;
    private readonly BasicEffect lit;
    private readonly BasicEffect fill;
    private readonly DepthStencilState overwriteDepth = new()
    {
        DepthBufferEnable = true,
        DepthBufferWriteEnable = true,
        DepthBufferFunction = CompareFunction.Always,
    };
    private readonly BlendState depthOnly = new() { ColorWriteChannels = ColorWriteChannels.None };
    private readonly List<Camera> cameras = new();
    private readonly List<MeshRenderer> transparent = new();

    public SceneRenderer(GraphicsDevice device)
    {
        this.device = device;
        meshes = new MeshBuffers(device);
        effects = new EffectRenderer(device);
        lit = new BasicEffect(device) { PreferPerPixelLighting = true, SpecularColor = Xna.Vector3.Zero };
        fill = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false };
    }

    public void Draw(World world, int width, int height)
    {
        var full = new Viewport(0, 0, width, height);
        device.Viewport = full;
        device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, RenderSettings.Of(world).SkyColor.ToXna(), 1f, 0);

        cameras.Clear();
        cameras.AddRange(world.FindObjectsOfType<Camera>().Where(c => c.IsActiveAndEnabled));
        // A stable sort: cameras of equal depth draw in creation order, as they were found.
        var ordered = cameras.OrderBy(c => c.Depth).ToList();
        var renderers = world.FindObjectsOfType<MeshRenderer>().Where(r => r.IsActiveAndEnabled).ToArray();
        var lights = world.FindObjectsOfType<Light>().Where(l => l.IsActiveAndEnabled).Take(MaxLights).ToArray();
        SetLights(RenderSettings.Of(world), lights);
        effects.Advance(world);

        foreach (var camera in ordered)
        {
            var viewport = PixelViewport(camera.Viewport, width, height);
            if (viewport.Width <= 0 || viewport.Height <= 0)
            {
                continue;
            }

            device.Viewport = viewport;
            ClearViewport(camera, viewport, full);
            lit.View = camera.ViewMatrix.ToXna();
            lit.Projection = camera.ProjectionMatrix(width, height).ToXna();
            DrawRenderers(camera, renderers);
            effects.Draw(camera, lit.View, lit.Projection);
        }

        device.Viewport = full;
    }

    /// <summary>A camera's rectangle (0..1, from the bottom left) in pixels from the top left.</summary>
    public static Viewport PixelViewport(ViewportRect rect, int width, int height)
    {
        var left = Math.Clamp((int)MathF.Round(rect.X * width), 0, width);
        var right = Math.Clamp((int)MathF.Round((rect.X + rect.Width) * width), 0, width);
        var bottom = Math.Clamp((int)MathF.Round(rect.Y * height), 0, height);
        var top = Math.Clamp((int)MathF.Round((rect.Y + rect.Height) * height), 0, height);
        return new Viewport(left, height - top, right - left, top - bottom);
    }

    private void SetLights(RenderSettings settings, Light[] lights)
    {
        lit.AmbientLightColor = settings.AmbientColor.Rgb();
        for (var i = 0; i < MaxLights; i++)
        {
            var slot = i switch { 0 => lit.DirectionalLight0, 1 => lit.DirectionalLight1, _ => lit.DirectionalLight2 };
            slot.Enabled = i < lights.Length;
            if (i < lights.Length)
            {
                var direction = lights[i].Direction;
                slot.Direction = direction.LengthSquared() > 1e-12f
                    ? System.Numerics.Vector3.Normalize(direction).ToXna()
                    : Xna.Vector3.Down;
                slot.DiffuseColor = lights[i].Color.Rgb() * lights[i].Intensity;
                slot.SpecularColor = Xna.Vector3.Zero;
            }
        }
    }

    private void ClearViewport(Camera camera, Viewport viewport, Viewport full)
    {
        var whole = viewport.Bounds == full.Bounds;
        if (whole)
        {
            if (camera.ClearColor is { } color)
            {
                device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer, color.ToXna(), 1f, 0);
            }
            else
            {
                device.Clear(ClearOptions.DepthBuffer, Xna.Color.Black, 1f, 0);
            }

            return;
        }

        // GL's clear ignores the viewport, so a camera drawing into a corner of the screen clears its
        // rectangle with a far-plane quad instead.
        var c = camera.ClearColor?.ToXna() ?? Xna.Color.Black;
        var quad = new[]
        {
            new VertexPositionColor(new Xna.Vector3(-1f, -1f, 0.999999f), c),
            new VertexPositionColor(new Xna.Vector3(-1f, 1f, 0.999999f), c),
            new VertexPositionColor(new Xna.Vector3(1f, -1f, 0.999999f), c),
            new VertexPositionColor(new Xna.Vector3(1f, 1f, 0.999999f), c),
        };
        device.BlendState = camera.ClearColor is null ? depthOnly : BlendState.Opaque;
        device.DepthStencilState = overwriteDepth;
        device.RasterizerState = RasterizerState.CullNone;
        fill.World = fill.View = fill.Projection = Xna.Matrix.Identity;
        fill.CurrentTechnique.Passes[0].Apply();
        device.DrawUserPrimitives(PrimitiveType.TriangleStrip, quad, 0, 2);
    }

    private void DrawRenderers(Camera camera, MeshRenderer[] renderers)
    {
        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.Default;
        device.RasterizerState = Rasterizer;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        transparent.Clear();
        foreach (var renderer in renderers)
        {
            if (renderer.Color.A < 0.999f)
            {
                transparent.Add(renderer);
                continue;
            }

            DrawMesh(renderer);
        }

        if (transparent.Count == 0)
        {
            return;
        }

        // See-through shapes go last, farthest first, testing depth without writing it.
        var eye = camera.Transform.Position;
        transparent.Sort((a, b) => System.Numerics.Vector3.DistanceSquared(b.Transform.Position, eye)
            .CompareTo(System.Numerics.Vector3.DistanceSquared(a.Transform.Position, eye)));
        device.BlendState = BlendState.NonPremultiplied;
        device.DepthStencilState = DepthStencilState.DepthRead;
        foreach (var renderer in transparent)
        {
            DrawMesh(renderer);
        }
    }

    private void DrawMesh(MeshRenderer renderer)
    {
        var mesh = meshes.Get(renderer.Shape, renderer.Size);
        lit.World = renderer.ShapeToWorld.ToXna();
        lit.DiffuseColor = renderer.Color.Rgb();
        lit.Alpha = renderer.Color.A;
        lit.LightingEnabled = !renderer.Unlit;
        device.SetVertexBuffer(mesh.Vertices);
        device.Indices = mesh.Indices;
        foreach (var pass in lit.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, mesh.TriangleCount);
        }
    }

    public void Dispose()
    {
        meshes.Dispose();
        effects.Dispose();
        lit.Dispose();
        fill.Dispose();
        overwriteDepth.Dispose();
        depthOnly.Dispose();
    }
}
