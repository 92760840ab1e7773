/*
 * Builds a WeaponData from its content node, checking values as they are read so that a bad weapon
 * fails at load and not in a fight. The fields shared by all items go through ItemDataReader
 * first, then the weapon's own follow. Sound resolves clip names and NonNegative guards durations
 * and angles; both report errors against the field they were given.
 */
using Glyphfray.Engine.Audio;
using Glyphfray.Engine.Content;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Content;

namespace Glyphfray.Game.Bootstrap;

/// <summary>
/// Reads one weapon (content/catalogue/weapons/NAME.json): its slot, models and projectile
/// templates, damage, magazine and reload, spread, attack moves and sounds by name.
/// </summary>
internal static class WeaponDataReader
{
    public static WeaponData Read(GameContent content, ContentNode d, string name)
    {
        var w = new WeaponData(name);
        ItemDataReader.ReadItem(w, d);
        w.equipPosition = d.Int(nameof(w.equipPosition));
        if (w.equipPosition is < 0 or > 9)
        {
            throw d.Error(nameof(w.equipPosition), "must be a slot from 0 to 9");
        }

        w.rightHandObject = content.Scenes.OptionalTemplate(d, nameof(w.rightHandObject));
        w.leftHandObject = content.Scenes.OptionalTemplate(d, nameof(w.leftHandObject));
        w.shieldObject = content.Scenes.OptionalTemplate(d, nameof(w.shieldObject));
        w.damagePrefab = content.Scenes.OptionalTemplate(d, nameof(w.damagePrefab));
        w.damagePrefabFake = content.Scenes.OptionalTemplate(d, nameof(w.damagePrefabFake));
        w.damage = d.Int(nameof(w.damage));
        w.reloadOneAmmoAtATime = d.Bool(nameof(w.reloadOneAmmoAtATime));
        w.reloadDuration = NonNegative(d, nameof(w.reloadDuration), 0f);
        w.unlimitAmmo = d.Bool(nameof(w.unlimitAmmo));
        w.maxAmmo = d.Int(nameof(w.maxAmmo), 0);
        w.maxReserveAmmo = d.Int(nameof(w.maxReserveAmmo), 0);
        // Both limits are read before the check; if both are negative, the error names maxAmmo.
        if (w.maxAmmo < 0 || w.maxReserveAmmo < 0)
        {
            throw d.Error(w.maxAmmo < 0 ? nameof(w.maxAmmo) : nameof(w.maxReserveAmmo), "cannot be negative");
        }

        // With unlimited ammunition a magazine of 0 is accepted.
        if (!w.unlimitAmmo && w.maxAmmo == 0)
        {
            throw d.Error(nameof(w.maxAmmo), "a weapon without unlimited ammunition needs a magazine");
        }

        // Falls back to the field's initial value, one projectile per attack.
        w.spread = d.Int(nameof(w.spread), w.spread);
        w.staggerX = NonNegative(d, nameof(w.staggerX), 0f);
        w.staggerY = NonNegative(d, nameof(w.staggerY), 0f);
        foreach (var move in d.Objects(nameof(w.attackAnimations)))
        {
            var attack = new AttackAnimation();
            attack.actionId = move.Int(nameof(attack.actionId));
            attack.animationDuration = NonNegative(move, nameof(attack.animationDuration), null);
            // May exceed animationDuration: WaitsOf caps it, so a launch at 0.8 in a move of 0.5
            // waits 0.5, then 0.
            attack.launchDuration = NonNegative(move, nameof(attack.launchDuration), null);
            move.EnsureFullyRead();
            // Fills only the list; the lookup by action id stays empty until SetupAnimations runs.
            w.attackAnimations.Add(attack);
        }

        if (w.attackAnimations.Count == 0)
        {
            throw d.Error(nameof(w.attackAnimations), "a weapon needs at least one attack move");
        }

        foreach (var clip in d.Strings(nameof(w.attackFx)))
        {
            w.attackFx.Add(Sound(content, d, nameof(w.attackFx), clip)!);
        }

        w.clipOutFx = Sound(content, d, nameof(w.clipOutFx), d.OptionalString(nameof(w.clipOutFx)));
        w.clipInFx = Sound(content, d, nameof(w.clipInFx), d.OptionalString(nameof(w.clipInFx)));
        w.emptyFx = Sound(content, d, nameof(w.emptyFx), d.OptionalString(nameof(w.emptyFx)));
        // Must follow the last read of d, or a field read later would still count as unread here.
        d.EnsureFullyRead();
        return w;
    }

    /// <summary>
    /// A null or empty name means no sound and gives null; a name that finds no clip throws.
    /// </summary>
    private static AudioClip? Sound(GameContent content, ContentNode d, string field, string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        return content.FindSound(name) ?? throw d.Error(field, $"names the sound \"{name}\", which does not exist (content/sounds/)");
    }

    /// <summary>
    /// A null default makes the field required. With a default of 0, a missing field gives 0, while
    /// -0.5 throws.
    /// </summary>
    private static float NonNegative(ContentNode d, string field, float? defaultValue)
    {
        var v = defaultValue is { } def ? d.Float(field, def) : d.Float(field);
        return v < 0f ? throw d.Error(field, "cannot be negative") : v;
    }
}
