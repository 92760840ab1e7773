/*
 * Fills a projectile component from one content node, using each field's own name as its content
 * key and passing the field's constructed value along with it for numbers and flags. Hit sounds
 * take a second step, since content holds only their names and the component needs the sounds
 * themselves.
 */
using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;
using Glyphfray.Game.Content;

namespace Glyphfray.Game.Arena;

/// <summary>Reads a <see cref="DamageEntity"/>: its effects, hit sounds by name, splash, lifetime and flight.</summary>
internal static class DamageEntityReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var projectile = new DamageEntity();
        projectile.spawnEffectPrefab = s.OptionalTemplate(d, nameof(projectile.spawnEffectPrefab));
        projectile.explodeEffectPrefab = s.OptionalTemplate(d, nameof(projectile.explodeEffectPrefab));
        projectile.hitEffectPrefab = s.OptionalTemplate(d, nameof(projectile.hitEffectPrefab));
        projectile.radius = d.Float(nameof(projectile.radius), projectile.radius);
        projectile.lifeTime = d.Float(nameof(projectile.lifeTime), projectile.lifeTime);
        projectile.spawnForwardOffset = d.Float(nameof(projectile.spawnForwardOffset), projectile.spawnForwardOffset);
        projectile.speed = d.Float(nameof(projectile.speed), projectile.speed);
        projectile.relateToAttacker = d.Bool(nameof(projectile.relateToAttacker), projectile.relateToAttacker);
        var content = GameContent.Of(s.World);
        foreach (var name in d.Strings(nameof(projectile.hitFx)))
        {
            // An unknown name stops the read here with an error against the hitFx key, so a
            // misspelt sound cannot go unnoticed until a hit.
            projectile.hitFx.Add(content.FindSound(name)
                ?? throw d.Error(nameof(projectile.hitFx), $"names the sound \"{name}\", which does not exist (content/sounds/)"));
        }

        // Attached last, so a throw above leaves the object without a half-filled projectile.
        go.AddComponent(projectile);
    }
}
