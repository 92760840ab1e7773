using Glyphfray.Engine.Audio;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;

namespace Glyphfray.Game.Arena;

/// <summary>
/// A timed particle-and-sound effect. Every part of the game shows effects through
/// <see cref="PlayEffect"/>. Life cycle: started (plays every particle system and sound in its tree,
/// and removes itself after <see cref="lifeTime"/> seconds of game time).
/// </summary>
public sealed class EffectEntity : Behaviour
{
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

        var relate = node.World.Templates.PrototypeOf(template).GetComponent<EffectEntity>()?.spawnRelateToTransform ?? false;
        var copy = relate
            ? template.Instantiate(node.Position, node.Rotation, node)
            : template.Instantiate(node.Position, node.Rotation);
        copy.SetActive(true);
        return copy;
    }

    protected override void Start()
    {
        foreach (var particles in GetComponentsInChildren<ParticleSystem>())
        {
            particles.Play();
        }

        foreach (var source in GetComponentsInChildren<AudioSource>())
        {
            source.Play();
        }

        Destroy(GameObject, Math.Max(0.01f, lifeTime));
    }
}
