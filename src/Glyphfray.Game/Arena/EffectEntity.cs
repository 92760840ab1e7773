using Glyphfray.Engine.Audio;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;

namespace Glyphfray.Game.Arena;

/// <summary>
/// A timed particle-and-sound effect. Every part of the game shows effects through
/// <see cref="PlayEffect"/>. Life cycle: started (plays every particle system and sound in its tree,
/// and removes itself after <see cref="lifeTime"/> seconds of game time). Effects are pooled per
/// template: a shot, a hit or a blast takes a parked copy of its effect and starts it over.
/// </summary>
public sealed class EffectEntity : Behaviour, IReusable
{
    // What Start plays, gathered again at every start into lists kept for the object's life.
    private readonly List<ParticleSystem> particleSystems = new();
    private readonly List<AudioSource> audioSources = new();

    /// <summary>Seconds the effect object lives.</summary>
    public float lifeTime = 1f;

    /// <summary>Created as a child of the point it is played at, and follows it.</summary>
    public bool spawnRelateToTransform;

    /// <summary>Shows an effect at a node; nothing without a template, nor where nothing is drawn (a dedicated server, a headless client).</summary>
    public static GameObject? PlayEffect(Template? template, Transform node)
    {
        // An effect is only particles and a sound: building its object tree for nobody to see or
        // hear was a dedicated server's largest cost per projectile.
        if (template is null || !node.World.Process.HasGraphicsDevice)
        {
            return null;
        }

        var world = node.World;
        var relate = world.Templates.PrototypeOf(template).GetComponent<EffectEntity>()?.spawnRelateToTransform ?? false;
        GameObject copy;
        if (relate)
        {
            // One that follows its point is built under it, as it always was.
            copy = template.Instantiate(node.Position, node.Rotation, node);
        }
        else
        {
            // Every shot, hit and blast shows one: a parked copy is taken instead of a new tree.
            var pool = TemplatePool.Of(world);
            pool.Enable(template);
            copy = pool.Take(template, node.Position, node.Rotation);
        }

        copy.SetActive(true);
        return copy;
    }

    protected override void Start()
    {
        particleSystems.Clear();
        GameObject.GetComponentsInChildren(particleSystems);
        foreach (var particles in particleSystems)
        {
            particles.Play();
        }

        audioSources.Clear();
        GameObject.GetComponentsInChildren(audioSources);
        foreach (var source in audioSources)
        {
            source.Play();
        }

        Destroy(GameObject, Math.Max(0.01f, lifeTime));
    }

    void IReusable.OnParked()
    {
        particleSystems.Clear();
        audioSources.Clear();
    }

    void IReusable.OnReused()
    {
    }

    /// <summary>A reused effect plays and times its life again, as a new one does in its Start.</summary>
    bool IReusable.StartsAgain => true;
}
