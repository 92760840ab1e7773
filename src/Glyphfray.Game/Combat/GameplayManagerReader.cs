/*
 * Turns one content node into a GameplayManager component. Read starts from a fresh instance and
 * passes that instance's own values as defaults, so a number, flag or curve left out of the data
 * keeps what the class sets. Most values are read at once, but Areas only queues its lookups
 * through AfterBuild, and those callbacks later fill the lists the attached component already
 * holds. Bad data raises an error from the node it came from, and the errors found during Read
 * itself come before the component is attached.
 */
using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;
using Glyphfray.Game.Content;

namespace Glyphfray.Game.Combat;

/// <summary>
/// Reads a <see cref="GameplayManager"/>: the match's numbers, its level curves, the attributes a
/// stat point buys (by name), the spawn areas (nodes under the manager, by path) and the power-ups
/// and pickups it keeps in play.
/// </summary>
internal static class GameplayManagerReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var content = GameContent.Of(s.World);
        var rules = new GameplayManager();
        rules.maxLevel = d.Int(nameof(rules.maxLevel), rules.maxLevel);
        // IntAttribute.Calculate divides by maxLevel - 1, so 2 is the smallest value that leaves a
        // divisor of at least 1. Checked before the curves are read, as they depend on it.
        if (rules.maxLevel < 2)
        {
            throw d.Error(nameof(rules.maxLevel), "must be at least 2 (the level curves divide by maxLevel - 1)");
        }

        rules.exp = Curve(d, nameof(rules.exp), rules.exp);
        rules.rewardExp = Curve(d, nameof(rules.rewardExp), rules.rewardExp);
        rules.killScore = Curve(d, nameof(rules.killScore), rules.killScore);
        rules.baseMaxHp = d.Int(nameof(rules.baseMaxHp), rules.baseMaxHp);
        rules.baseMaxArmor = d.Int(nameof(rules.baseMaxArmor), rules.baseMaxArmor);
        rules.baseMoveSpeed = d.Int(nameof(rules.baseMoveSpeed), rules.baseMoveSpeed);
        rules.baseWeaponDamageRate = d.Float(nameof(rules.baseWeaponDamageRate), rules.baseWeaponDamageRate);
        rules.baseArmorReduceDamage = d.Float(nameof(rules.baseArmorReduceDamage), rules.baseArmorReduceDamage);
        rules.addingStatPoint = d.Int(nameof(rules.addingStatPoint), rules.addingStatPoint);
        rules.minAttackVaryRate = d.Float(nameof(rules.minAttackVaryRate), rules.minAttackVaryRate);
        rules.maxAttackVaryRate = d.Float(nameof(rules.maxAttackVaryRate), rules.maxAttackVaryRate);
        rules.watchAdsRespawnAvailable = d.Int(nameof(rules.watchAdsRespawnAvailable), rules.watchAdsRespawnAvailable);
        rules.respawnDuration = d.Float(nameof(rules.respawnDuration), rules.respawnDuration);
        rules.invincibleDuration = d.Float(nameof(rules.invincibleDuration), rules.invincibleDuration);
        rules.autoReload = d.Bool(nameof(rules.autoReload), rules.autoReload);
        // Names are looked up straight away, so attributes must be loaded before a manager is
        // read. A name listed twice is added twice.
        foreach (var name in d.Strings(nameof(rules.availableAttributes)))
        {
            rules.availableAttributes.Add(content.FindAttribute(name)
                ?? throw d.Error(nameof(rules.availableAttributes), $"\"{name}\" names no attribute in content/attributes/"));
        }

        // The lists themselves are handed over, not copies, because they are filled only after
        // Read has returned.
        Areas(d, nameof(rules.characterSpawnAreas), go, s, rules.characterSpawnAreas);
        Areas(d, nameof(rules.powerUpSpawnAreas), go, s, rules.powerUpSpawnAreas);
        Areas(d, nameof(rules.pickupSpawnAreas), go, s, rules.pickupSpawnAreas);
        foreach (var entry in d.Objects(nameof(rules.powerUps)))
        {
            var spawn = new PowerUpSpawnData();
            spawn.powerUpPrefab = s.OptionalTemplate(entry, nameof(spawn.powerUpPrefab));
            spawn.amount = entry.Int(nameof(spawn.amount), 1);
            rules.powerUps.Add(spawn);
            // Comes after the entry's last read; a new key must be read above this call to count
            // as read.
            entry.EnsureFullyRead();
        }

        foreach (var entry in d.Objects(nameof(rules.pickups)))
        {
            var spawn = new PickupSpawnData();
            spawn.pickupPrefab = s.OptionalTemplate(entry, nameof(spawn.pickupPrefab));
            spawn.amount = entry.Int(nameof(spawn.amount), 1);
            rules.pickups.Add(spawn);
            entry.EnsureFullyRead();
        }

        go.AddComponent(rules);
    }

    /// <summary>
    /// Resolves paths relative to the manager's object, which is why owner is passed along and
    /// captured by the callback.
    /// </summary>
    private static void Areas(ContentNode d, string field, GameObject owner, SceneContent s, List<SpawnArea> into)
    {
        foreach (var path in d.Strings(field))
        {
            // Child nodes may not exist yet while their parent's components are being read, so the
            // search waits until the build is over.
            s.AfterBuild(() =>
            {
                // FindDeep is tried only when the plain path finds nothing, so an exact path wins
                // over a deeper match.
                var node = owner.Transform.Find(path) ?? owner.Transform.FindDeep(path);
                // A missing node and a node without a SpawnArea both come out as null here and
                // share one error.
                var area = node?.GameObject.GetComponent<SpawnArea>()
                    ?? throw d.Error(field, $"names \"{path}\", which is not a spawn area under {owner.Name}");
                into.Add(area);
            });
        }
    }

    /// <summary>
    /// A missing curve returns the fallback object itself. A curve that is present replaces it
    /// whole: its three numbers are read without defaults, so nothing is merged from the fallback.
    /// </summary>
    private static IntAttribute Curve(ContentNode d, string field, IntAttribute fallback)
    {
        var curve = d.OptionalObject(field);
        if (curve is null)
        {
            return fallback;
        }

        var value = new IntAttribute(
            curve.Int(nameof(IntAttribute.minValue)),
            curve.Int(nameof(IntAttribute.maxValue)),
            curve.Float(nameof(IntAttribute.growth)));
        curve.EnsureFullyRead();
        return value;
    }
}
