using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using Xna = Microsoft.Xna.Framework;

namespace Glyphfray.Hosts.Desktop;

/// <summary>
/// Draws a world's mesh renderers through each enabled camera, in order of depth, lit by up to
/// three directional lights and the ambient colour; then each camera's particles and trails.
/// A software GL driver pays for every draw call, so opaque shapes are merged: static level
/// geometry into one buffer built when it changes, everything else into one buffer filled each
/// frame with the shapes in the camera's view, round shapes with fewer segments the fewer pixels
/// they cover. See-through shapes draw one by one, farthest first.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    public const int MaxLights = 3;

    // Meshes are wound clockwise as seen from outside; the view's Z mirror keeps that clockwise
    // on screen, which is MonoGame's front face (see Camera.ViewMatrix).
    private static RasterizerState Rasterizer => RasterizerState.CullCounterClockwise;

    private readonly GraphicsDevice device;
    private readonly ShapeMeshes shapes = new();
    private readonly MeshBuffers meshes;
    private readonly EffectRenderer effects;
    private readonly BasicEffect lit;
    private readonly BasicEffect batchLit;
    private readonly BasicEffect batchFlat;
    private readonly BasicEffect batchUnlit;
    private readonly BasicEffect fill;
    private readonly MeshBatch staticBatch;
    private readonly MeshBatch dynamicBatch;
    private readonly DepthStencilState overwriteDepth = new()
    {
        DepthBufferEnable = true,
        DepthBufferWriteEnable = true,
        DepthBufferFunction = CompareFunction.Always,
    };
    private readonly BlendState depthOnly = new() { ColorWriteChannels = ColorWriteChannels.None };
    private readonly List<Camera> allCameras = new();
    private readonly List<Camera> cameras = new();
    private readonly List<MeshRenderer> allRenderers = new();
    private readonly List<MeshRenderer> statics = new();
    private readonly List<MeshRenderer> dynamics = new();
    private readonly List<MeshRenderer> transparent = new();
    private readonly List<Light> allLights = new();
    private readonly List<Light> lights = new();
    private readonly List<StaticShape> staticShapes = new();
    private readonly List<VisibleShape> visible = new();
    private readonly FarthestFirst farthestFirst = new();
    // Sorting through an IComparer makes a delegate of it on every call; this one is made once.
    private readonly Comparison<MeshRenderer> farthestFirstOrder;
    private readonly VertexPositionColor[] clearQuad = new VertexPositionColor[4];
    private bool staticBatchBuilt;
    private Shade shade = Shade.None;

    public SceneRenderer(GraphicsDevice device)
    {
        this.device = device;
        farthestFirstOrder = farthestFirst.Compare;
        meshes = new MeshBuffers(device);
        effects = new EffectRenderer(device);
        lit = new BasicEffect(device) { PreferPerPixelLighting = true, SpecularColor = Xna.Vector3.Zero };
        batchLit = new BasicEffect(device) { PreferPerPixelLighting = true, SpecularColor = Xna.Vector3.Zero, LightingEnabled = true, VertexColorEnabled = true };
        batchFlat = new BasicEffect(device) { PreferPerPixelLighting = false, SpecularColor = Xna.Vector3.Zero, LightingEnabled = true, VertexColorEnabled = true };
        batchUnlit = new BasicEffect(device) { LightingEnabled = false, VertexColorEnabled = true };
        fill = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false };
        staticBatch = new MeshBatch(device);
        dynamicBatch = new MeshBatch(device);
    }

    /// <summary>How many level shapes the merged level geometry holds, and how many moving shapes the last merged camera drew.</summary>
    public (int Level, int Moving) LastMerged => (staticBatch.Mesh.ShapeCount, dynamicBatch.Mesh.ShapeCount);

    /// <summary>Moves the particles and trails on by this frame's time, then draws the frame under the shade.</summary>
    public void Draw(World world, int width, int height, Shade shade)
    {
        effects.Advance(world);
        Render(world, width, height, batched: true, shade);
    }

    /// <summary>
    /// Draws the frame as it stands. Unbatched, every shape has a draw call of its own, in the
    /// same order and at the same detail as batched: the picture must not change (tests compare them).
    /// </summary>
    public void Render(World world, int width, int height, bool batched) => Render(world, width, height, batched, Shade.None);

    /// <summary>As <see cref="Render(World, int, int, bool)"/>, with every pixel under the shade.</summary>
    public void Render(World world, int width, int height, bool batched, Shade shade)
    {
        this.shade = shade;
        var full = new Viewport(0, 0, width, height);
        device.Viewport = full;
        device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, shade.Over(RenderSettings.Of(world).SkyColor.ToXna()), 1f, 0);

        Gather(world);
        SetLights(RenderSettings.Of(world));
        if (batched)
        {
            RefreshStaticBatch();
        }

        foreach (var camera in cameras)
        {
            var viewport = PixelViewport(camera.Viewport, width, height);
            if (viewport.Width <= 0 || viewport.Height <= 0)
            {
                continue;
            }

            device.Viewport = viewport;
            ClearViewport(camera, viewport, full);
            var view = camera.ViewMatrix;
            var projection = camera.ProjectionMatrix(width, height);
            var xnaView = view.ToXna();
            var xnaProjection = projection.ToXna();
            foreach (var effect in (ReadOnlySpan<BasicEffect>)[lit, batchLit, batchFlat, batchUnlit])
            {
                effect.View = xnaView;
                effect.Projection = xnaProjection;
                effect.World = Xna.Matrix.Identity;
                shade.ApplyTo(effect);
            }

            DrawRenderers(camera, new ViewFrustum(view * projection), viewport.Height, batched);
            effects.Draw(camera, xnaView, xnaProjection, shade);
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

    private void Gather(World world)
    {
        world.FindObjectsOfType(allCameras, allLights, allRenderers);
        cameras.Clear();
        foreach (var camera in allCameras)
        {
            if (!camera.IsActiveAndEnabled)
            {
                continue;
            }

            // In order of depth; cameras of equal depth draw in creation order, as they were found.
            var at = cameras.Count;
            while (at > 0 && cameras[at - 1].Depth > camera.Depth)
            {
                at--;
            }

            cameras.Insert(at, camera);
        }

        lights.Clear();
        foreach (var light in allLights)
        {
            if (light.IsActiveAndEnabled && lights.Count < MaxLights)
            {
                lights.Add(light);
            }
        }

        statics.Clear();
        dynamics.Clear();
        transparent.Clear();
        foreach (var renderer in allRenderers)
        {
            if (!renderer.IsActiveAndEnabled)
            {
                continue;
            }

            var list = !Batchable(renderer.Color) ? transparent : renderer.IsStatic ? statics : dynamics;
            list.Add(renderer);
        }
    }

    /// <summary>Opaque, and within what a vertex colour holds (a colour above 1 brightens a shape beyond its lights).</summary>
    private static bool Batchable(Color c) =>
        c.A >= 0.999f && c.R is >= 0f and <= 1f && c.G is >= 0f and <= 1f && c.B is >= 0f and <= 1f;

    private void SetLights(RenderSettings settings)
    {
        foreach (var effect in (ReadOnlySpan<BasicEffect>)[lit, batchLit, batchFlat])
        {
            effect.AmbientLightColor = settings.AmbientColor.Rgb();
            for (var i = 0; i < MaxLights; i++)
            {
                var slot = i switch { 0 => effect.DirectionalLight0, 1 => effect.DirectionalLight1, _ => effect.DirectionalLight2 };
                slot.Enabled = i < lights.Count;
                if (i < lights.Count)
                {
                    var direction = lights[i].Direction;
                    slot.Direction = direction.LengthSquared() > 1e-12f
                        ? Vector3.Normalize(direction).ToXna()
                        : Xna.Vector3.Down;
                    slot.DiffuseColor = lights[i].Color.Rgb() * lights[i].Intensity;
                    slot.SpecularColor = Xna.Vector3.Zero;
                }
            }
        }
    }

    /// <summary>Rebuilds the merged level geometry when a static shape came, went, moved or changed.</summary>
    private void RefreshStaticBatch()
    {
        var same = staticBatchBuilt && staticShapes.Count == statics.Count;
        for (var i = 0; same && i < statics.Count; i++)
        {
            same = staticShapes[i] == StaticShape.Of(statics[i]);
        }

        if (same)
        {
            return;
        }

        staticShapes.Clear();
        staticBatch.Mesh.Clear();
        foreach (var renderer in statics)
        {
            staticShapes.Add(StaticShape.Of(renderer));
        }

        for (var pass = MergedShading.Smooth; pass <= MergedShading.Unlit; pass++)
        {
            foreach (var shape in staticShapes)
            {
                if (ShadingOf(shape.Shape, shape.Unlit) == pass)
                {
                    staticBatch.Mesh.Add(shapes.Get(shape.Shape, shape.Size, ProceduralMesh.FullSlices), shape.World, shape.Color, pass);
                }
            }
        }

        staticBatch.Upload();
        staticBatchBuilt = true;
    }

    private void ClearViewport(Camera camera, Viewport viewport, Viewport full)
    {
        var whole = viewport.Bounds == full.Bounds;
        if (whole)
        {
            if (camera.ClearColor is { } color)
            {
                device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer, shade.Over(color.ToXna()), 1f, 0);
            }
            else
            {
                device.Clear(ClearOptions.DepthBuffer, Xna.Color.Black, 1f, 0);
            }

            return;
        }

        // GL's clear ignores the viewport, so a camera drawing into a corner of the screen clears its
        // rectangle with a far-plane quad instead.
        var c = shade.Over(camera.ClearColor?.ToXna() ?? Xna.Color.Black);
        clearQuad[0] = new VertexPositionColor(new Xna.Vector3(-1f, -1f, 0.999999f), c);
        clearQuad[1] = new VertexPositionColor(new Xna.Vector3(-1f, 1f, 0.999999f), c);
        clearQuad[2] = new VertexPositionColor(new Xna.Vector3(1f, -1f, 0.999999f), c);
        clearQuad[3] = new VertexPositionColor(new Xna.Vector3(1f, 1f, 0.999999f), c);
        device.BlendState = camera.ClearColor is null ? depthOnly : BlendState.Opaque;
        device.DepthStencilState = overwriteDepth;
        device.RasterizerState = RasterizerState.CullNone;
        fill.World = fill.View = fill.Projection = Xna.Matrix.Identity;
        fill.CurrentTechnique.Passes[0].Apply();
        device.DrawUserPrimitives(PrimitiveType.TriangleStrip, clearQuad, 0, 2);
    }

    private void DrawRenderers(Camera camera, ViewFrustum frustum, int viewportHeight, bool batched)
    {
        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.Default;
        device.RasterizerState = Rasterizer;
        device.SamplerStates[0] = SamplerState.LinearClamp;

        // Level geometry first, then the shapes that move; each in passes of one shading.
        if (batched)
        {
            staticBatch.Draw(batchLit, batchFlat, batchUnlit);
        }
        else
        {
            for (var pass = MergedShading.Smooth; pass <= MergedShading.Unlit; pass++)
            {
                foreach (var renderer in statics)
                {
                    if (ShadingOf(renderer.Shape, renderer.Unlit) == pass)
                    {
                        DrawMesh(shapes.Get(renderer.Shape, renderer.Size, ProceduralMesh.FullSlices), renderer.ShapeToWorld, renderer.Color, pass);
                    }
                }
            }
        }

        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        visible.Clear();
        foreach (var renderer in dynamics)
        {
            var world = renderer.ShapeToWorld;
            var centre = world.Translation;
            var radius = MeshDetail.BoundingRadius(world);
            if (!frustum.MayContain(centre, radius))
            {
                continue;
            }

            var pixels = MeshDetail.RoundPixelRadius(renderer.Shape, world, eye, forward, camera.FieldOfView, viewportHeight);
            // A moving shape is lit at its corners, round ones too, whatever their size: a round
            // shape's segments grow with the pixels it covers, so the light between two corners
            // strays from the true light by at most 1 - cos(pi / n) of it (8 % at 8 segments, 2 % at
            // 16), no more on a large shape than on a small one, while lighting every pixel costs a
            // software driver dearly.
            var shading = renderer.Unlit ? MergedShading.Unlit : MergedShading.Flat;

            visible.Add(new VisibleShape(shapes.Get(renderer.Shape, renderer.Size, MeshDetail.SlicesFor(pixels)), world, renderer.Color, shading));
        }

        dynamicBatch.Mesh.Clear();
        for (var pass = MergedShading.Smooth; pass <= MergedShading.Unlit; pass++)
        {
            foreach (var shape in visible)
            {
                if (shape.Shading != pass)
                {
                    continue;
                }

                if (batched)
                {
                    dynamicBatch.Mesh.Add(shape.Mesh, shape.World, shape.Color, pass);
                }
                else
                {
                    DrawMesh(shape.Mesh, shape.World, shape.Color, pass);
                }
            }
        }

        if (batched)
        {
            dynamicBatch.Upload();
            dynamicBatch.Draw(batchLit, batchFlat, batchUnlit);
        }

        if (transparent.Count == 0)
        {
            return;
        }

        // See-through shapes go last, farthest first, testing depth without writing it.
        farthestFirst.Eye = eye;
        transparent.Sort(farthestFirstOrder);
        device.BlendState = BlendState.NonPremultiplied;
        device.DepthStencilState = DepthStencilState.DepthRead;
        foreach (var renderer in transparent)
        {
            DrawMesh(shapes.Get(renderer.Shape, renderer.Size, ProceduralMesh.FullSlices), renderer.ShapeToWorld, renderer.Color, ShadingOf(renderer.Shape, renderer.Unlit));
        }
    }

    private static MergedShading ShadingOf(MeshShape shape, bool unlit) =>
        unlit ? MergedShading.Unlit
        : shape is MeshShape.Box or MeshShape.Plane ? MergedShading.Flat
        : MergedShading.Smooth;

    private void DrawMesh(ProceduralMesh shape, in Matrix4x4 world, Color color, MergedShading shading)
    {
        var mesh = meshes.Get(shape);
        lit.World = world.ToXna();
        lit.DiffuseColor = color.Rgb();
        lit.Alpha = color.A;
        lit.LightingEnabled = shading != MergedShading.Unlit;
        lit.PreferPerPixelLighting = shading == MergedShading.Smooth;
        shade.ApplyTo(lit, color.A);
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
        batchLit.Dispose();
        batchFlat.Dispose();
        batchUnlit.Dispose();
        fill.Dispose();
        staticBatch.Dispose();
        dynamicBatch.Dispose();
        overwriteDepth.Dispose();
        depthOnly.Dispose();
    }

    /// <summary>What a static shape looked like when the level geometry was merged.</summary>
    private readonly record struct StaticShape(MeshRenderer Renderer, Matrix4x4 World, Color Color, bool Unlit, MeshShape Shape, Vector3 Size)
    {
        public static StaticShape Of(MeshRenderer r) => new(r, r.ShapeToWorld, r.Color, r.Unlit, r.Shape, r.Size);
    }

    /// <summary>A moving shape in view this frame, as it will be drawn.</summary>
    private readonly record struct VisibleShape(ProceduralMesh Mesh, Matrix4x4 World, Color Color, MergedShading Shading);

    private sealed class FarthestFirst : IComparer<MeshRenderer>
    {
        public Vector3 Eye { get; set; }

        public int Compare(MeshRenderer? a, MeshRenderer? b) =>
            Vector3.DistanceSquared(b!.Transform.Position, Eye).CompareTo(Vector3.DistanceSquared(a!.Transform.Position, Eye));
    }
}
