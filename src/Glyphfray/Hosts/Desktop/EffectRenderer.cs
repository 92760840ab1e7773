using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using Vector3 = System.Numerics.Vector3;
using Xna = Microsoft.Xna.Framework;

namespace Glyphfray.Hosts.Desktop;

/// <summary>
/// Moves and draws what particle systems and trails describe: particles as soft camera-facing
/// discs (a round falloff drawn in code), trails as ribbons turned towards the camera that narrow and fade with age. Both are
/// unlit and tested against the scene's depth without writing it, so they glow in front of walls
/// but never hide each other. The particles and paths live here: headless worlds have none.
/// </summary>
internal sealed class EffectRenderer : IDisposable
{
    /// <summary>A trail adds a point once its object has moved this far.</summary>
    private const float TrailStep = 0.05f;

    private readonly GraphicsDevice device;
    private const int DiscSize = 64;

    private readonly BasicEffect effect;
    private readonly Texture2D disc;
    private readonly Dictionary<ParticleSystem, ParticleSimulation> simulations = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<TrailRenderer, TrailPath> trails = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<object> seen = new(ReferenceEqualityComparer.Instance);
    private readonly List<ParticleSystem> systems = new();
    private readonly List<TrailRenderer> trailRenderers = new();
    private readonly List<ParticleSystem> goneSystems = new();
    private readonly List<TrailRenderer> goneTrails = new();

    // Effects come and go all match long (every shot, hit and pick-up): their simulations are reused.
    private readonly Stack<ParticleSimulation> spareSimulations = new();
    private readonly Random random = new();
    private VertexPositionColorTexture[] vertices = new VertexPositionColorTexture[1536];
    private int vertexCount;
    private double now;

    public EffectRenderer(GraphicsDevice device)
    {
        this.device = device;
        disc = SoftDisc(device);
        effect = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false, TextureEnabled = true, Texture = disc };
    }

    /// <summary>Moves every particle and extends every trail by this frame's game time; once a frame.</summary>
    public void Advance(World world)
    {
        var dt = world.Time.DeltaTime;
        now = world.Time.GameTimeAsDouble;
        seen.Clear();
        world.FindObjectsOfType(systems, trailRenderers);
        foreach (var system in systems)
        {
            if (!simulations.TryGetValue(system, out var simulation))
            {
                simulation = spareSimulations.TryPop(out var spare) ? spare : new ParticleSimulation();
                simulations[system] = simulation;
            }

            simulation.Advance(system, dt, random);
            seen.Add(system);
        }

        foreach (var trail in trailRenderers)
        {
            if (!trail.IsActiveAndEnabled)
            {
                continue;
            }

            if (!trails.TryGetValue(trail, out var path) || path.ClearCount != trail.ClearCount)
            {
                path = new TrailPath(trail.ClearCount);
                trails[trail] = path;
            }

            path.Record(trail.Transform.Position, now, trail.Time);
            seen.Add(trail);
        }

        // Whatever went inactive, was disabled or destroyed takes its particles and path with it.
        goneSystems.Clear();
        foreach (var system in simulations.Keys)
        {
            if (!seen.Contains(system))
            {
                goneSystems.Add(system);
            }
        }

        foreach (var gone in goneSystems)
        {
            if (simulations.Remove(gone, out var simulation))
            {
                simulation.Clear();
                spareSimulations.Push(simulation);
            }
        }

        goneTrails.Clear();
        foreach (var trail in trails.Keys)
        {
            if (!seen.Contains(trail))
            {
                goneTrails.Add(trail);
            }
        }

        foreach (var gone in goneTrails)
        {
            trails.Remove(gone);
        }
    }

    public void Draw(Camera camera, Xna.Matrix view, Xna.Matrix projection, Shade shade)
    {
        if (simulations.Count == 0 && trails.Count == 0)
        {
            return;
        }

        effect.World = Xna.Matrix.Identity;
        effect.View = view;
        effect.Projection = projection;
        device.DepthStencilState = DepthStencilState.DepthRead;
        device.RasterizerState = RasterizerState.CullNone;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        var eye = camera.Transform.Position;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;

        // Covering particles and trails first, then the ones whose light adds up over everything.
        for (var pass = 0; pass < 2; pass++)
        {
            var additive = pass == 1;
            vertexCount = 0;
            foreach (var (system, simulation) in simulations)
            {
                if (system.Additive == additive)
                {
                    AddParticles(system, simulation, right, up);
                }
            }

            if (!additive)
            {
                foreach (var (trail, path) in trails)
                {
                    AddRibbon(trail, path, eye);
                }
            }

            shade.ApplyTo(effect, additive: additive);
            Flush(additive ? BlendState.Additive : BlendState.NonPremultiplied);
        }
    }

    private void AddParticles(ParticleSystem system, ParticleSimulation simulation, Vector3 right, Vector3 up)
    {
        var particles = simulation.Particles;
        for (var i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            var t = p.Progress;
            var half = (system.StartSize + (system.EndSize - system.StartSize) * t) * 0.5f;
            var colour = Color.Lerp(system.StartColor, system.EndColor, t).ToXna();
            var (r, u) = (right * half, up * half);
            AddQuad(p.Position - r - u, p.Position - r + u, p.Position + r + u, p.Position + r - u, colour, colour, round: true);
        }
    }

    private void AddRibbon(TrailRenderer trail, TrailPath path, Vector3 eye)
    {
        var points = path.Points;
        var lifetime = Math.Max(trail.Time, 1e-3f);
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var (a, ta) = points[i];
            var (b, tb) = points[i + 1];
            var along = b - a;
            if (along.LengthSquared() < 1e-8f)
            {
                continue;
            }

            var side = Vector3.Cross(along, eye - (a + b) * 0.5f);
            if (side.LengthSquared() < 1e-10f)
            {
                continue;
            }

            side = Vector3.Normalize(side);
            var fa = Math.Clamp(1f - (float)(now - ta) / lifetime, 0f, 1f);
            var fb = Math.Clamp(1f - (float)(now - tb) / lifetime, 0f, 1f);
            var sa = side * (trail.Width * 0.5f * fa);
            var sb = side * (trail.Width * 0.5f * fb);
            AddQuad(a - sa, a + sa, b + sb, b - sb, trail.Color.WithAlpha(trail.Color.A * fa).ToXna(), trail.Color.WithAlpha(trail.Color.A * fb).ToXna(), round: false);
        }
    }

    /// <summary>
    /// Two triangles a-b-c and a-c-d; a and b take the first colour, c and d the second. A round
    /// quad shows the whole disc; a ribbon samples the disc's middle row, soft at its two edges.
    /// </summary>
    private void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Xna.Color first, Xna.Color second, bool round)
    {
        if (vertexCount + 6 > vertices.Length)
        {
            Array.Resize(ref vertices, vertices.Length * 2);
        }

        var (ta, tb, tc, td) = round
            ? (new Xna.Vector2(0f, 1f), new Xna.Vector2(0f, 0f), new Xna.Vector2(1f, 0f), new Xna.Vector2(1f, 1f))
            : (new Xna.Vector2(0f, 0.5f), new Xna.Vector2(1f, 0.5f), new Xna.Vector2(1f, 0.5f), new Xna.Vector2(0f, 0.5f));
        vertices[vertexCount++] = new VertexPositionColorTexture(a.ToXna(), first, ta);
        vertices[vertexCount++] = new VertexPositionColorTexture(b.ToXna(), first, tb);
        vertices[vertexCount++] = new VertexPositionColorTexture(c.ToXna(), second, tc);
        vertices[vertexCount++] = new VertexPositionColorTexture(a.ToXna(), first, ta);
        vertices[vertexCount++] = new VertexPositionColorTexture(c.ToXna(), second, tc);
        vertices[vertexCount++] = new VertexPositionColorTexture(d.ToXna(), second, td);
    }

    /// <summary>White with an alpha that falls smoothly from the centre to nothing at the rim.</summary>
    private static Texture2D SoftDisc(GraphicsDevice device)
    {
        var pixels = new Xna.Color[DiscSize * DiscSize];
        for (var y = 0; y < DiscSize; y++)
        {
            for (var x = 0; x < DiscSize; x++)
            {
                var dx = (x + 0.5f) / DiscSize * 2f - 1f;
                var dy = (y + 0.5f) / DiscSize * 2f - 1f;
                var edge = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                // A solid core with a soft rim, so small sparks stay bright and big puffs stay soft.
                var alpha = Math.Clamp(edge * 2.2f, 0f, 1f);
                pixels[y * DiscSize + x] = new Xna.Color(1f, 1f, 1f, alpha * alpha * (3f - 2f * alpha));
            }
        }

        var texture = new Texture2D(device, DiscSize, DiscSize);
        texture.SetData(pixels);
        return texture;
    }

    private void Flush(BlendState blend)
    {
        if (vertexCount == 0)
        {
            return;
        }

        device.BlendState = blend;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserPrimitives(PrimitiveType.TriangleList, vertices, 0, vertexCount / 3);
        }

        vertexCount = 0;
    }

    public void Dispose()
    {
        effect.Dispose();
        disc.Dispose();
    }

    /// <summary>Where a trail's object has been, oldest first, with the game time of each point.</summary>
    private sealed class TrailPath(int clearCount)
    {
        private readonly List<(Vector3 Position, double Time)> points = new();

        public int ClearCount { get; } = clearCount;

        public IReadOnlyList<(Vector3 Position, double Time)> Points => points;

        public void Record(Vector3 position, double time, float lifetime)
        {
            var cutoff = time - lifetime;
            var old = 0;
            while (old < points.Count - 1 && points[old].Time < cutoff)
            {
                old++;
            }

            points.RemoveRange(0, old);
            // The newest point rides with the object; it is left behind once the object has moved on.
            if (points.Count >= 2 && Vector3.Distance(points[^2].Position, position) < TrailStep)
            {
                points[^1] = (position, time);
            }
            else
            {
                points.Add((position, time));
            }
        }
    }
}
