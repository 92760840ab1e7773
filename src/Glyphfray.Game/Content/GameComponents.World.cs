/*
 * Tells the scene loader how to build the match's component kinds. Register gives content.Scenes a
 * callback per kind, stored under the class name, and the reading happens when such a callback is
 * run with a game object, its content node and the scene. The larger kinds have a reader method of
 * their own. Names of weapons, sounds, rules and attributes are looked up at once and must be
 * loaded by then, while links to scene nodes go through NodeReference or AfterBuild and are filled
 * in on a component that may already be attached.
 */
using Glyphfray.Engine.Audio;
using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Engine.Rendering;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Hud;
using Glyphfray.Game.Network;
using Glyphfray.Game.Settings;
using Glyphfray.Game.Arena;

namespace Glyphfray.Game.Content;

/// <summary>Readers of the match's component kinds: fighters, projectiles, effects, models, rules, network.</summary>
internal static class MatchComponents
{
    /// <summary>
    /// The keys are built with nameof, so renaming a component class also changes the name that
    /// scene content must use for it. The callbacks capture content, and the lookups they make go
    /// through it.
    /// </summary>
    public static void Register(GameContent content)
    {
        var scenes = content.Scenes;
        scenes.RegisterComponent(nameof(NetworkIdentity), (go, d, _) => go.AddComponent(new NetworkIdentity
        {
            localPlayerAuthority = d.Bool("localPlayerAuthority"),
            serverOnly = d.Bool("serverOnly"),
        }));
        scenes.RegisterComponent(nameof(GameNetworkManager), (go, d, _) => ReadNetworkManager(go, d, content));
        scenes.RegisterComponent(nameof(GameNetworkDiscovery), (go, d, _) =>
        {
            // The broadcast address is never authored: it comes from the player's settings (and
            // GLYPHFRAY_DISCOVERY_ADDRESS), so content can never aim announcements anywhere else.
            var discovery = new GameNetworkDiscovery();
            // The new instance supplies the defaults, which is why it is created before the reads
            // instead of being filled by an initializer.
            discovery.broadcastPort = d.Int("broadcastPort", discovery.broadcastPort);
            discovery.broadcastKey = d.Int("broadcastKey", discovery.broadcastKey);
            discovery.broadcastVersion = d.Int("broadcastVersion", discovery.broadcastVersion);
            discovery.broadcastSubVersion = d.Int("broadcastSubVersion", discovery.broadcastSubVersion);
            discovery.broadcastInterval = d.Int("broadcastInterval", discovery.broadcastInterval);
            go.AddComponent(discovery);
        });
        scenes.RegisterComponent(nameof(CharacterEntity), (go, d, s) => go.AddComponent(ReadCharacter(new CharacterEntity(), go, d, s)));
        // Uses the same fighter fields as CharacterEntity, but IsBot is true unless the data says
        // otherwise.
        scenes.RegisterComponent(nameof(BotEntity), (go, d, s) => go.AddComponent(ReadBot(go, d, s, content)));
        scenes.RegisterComponent(nameof(NetworkNavMeshAgent), (go, _, _) => go.AddComponent<NetworkNavMeshAgent>());
        // An amount left out is 0, so content states only the ones this power-up uses.
        scenes.RegisterComponent(nameof(PowerUpEntity), (go, d, s) => go.AddComponent(new PowerUpEntity
        {
            hp = d.NonNegativeInt("hp", 0),
            armor = d.NonNegativeInt("armor", 0),
            exp = d.NonNegativeInt("exp", 0),
            powerUpEffect = s.OptionalTemplate(d, "powerUpEffect"),
        }));
        // The weapon is read and looked up whatever pickupType says, so a pickup of another type
        // has to name one as well. The data key is pickupType although the field is called type.
        scenes.RegisterComponent(nameof(PickupEntity), (go, d, _) =>
        {
            var weaponName = d.String("weapon");
            go.AddComponent(new PickupEntity
            {
                type = d.Enum("pickupType", PickupType.Weapon),
                weaponData = content.Assets.Find<WeaponData>(weaponName) ?? throw d.Error("weapon", $"\"{weaponName}\" names no weapon in content/catalogue/weapons/"),
                ammoAmount = d.NonNegativeInt("ammoAmount", 0),
            });
        });
        scenes.RegisterComponent(nameof(TrapEntity), (go, d, s) =>
        {
            var trap = new TrapEntity
            {
                triggerableDuration = d.Float("triggerableDuration", 2f),
                triggeredDamage = d.Int("triggeredDamage", 5),
                hitEffectPrefab = s.OptionalTemplate(d, "hitEffectPrefab"),
                moveSpeed = d.Float("moveSpeed", 10f),
                turnSpeed = d.Float("turnSpeed", 5f),
            };
            // Waypoints are scene nodes beside the trap ("../Route/P0"); an empty entry is allowed.
            var waypoints = d.Strings("moveWaypoints").ToList();
            // Adds a null for each entry first and lets the reference fill its slot later, so the
            // route keeps its order whatever order the nodes are resolved in. For "../Route/P0",
            // "", "../Route/P1" the list has three slots; 0 and 2 are filled, and 1 stays null.
            for (var i = 0; i < waypoints.Count; i++)
            {
                trap.moveWaypoints.Add(null);
                if (waypoints[i].Length > 0)
                {
                    // A for loop has a single i shared by its closures, and it equals
                    // waypoints.Count once the loop ends. Without this copy a callback run
                    // afterwards would write past the end of the list.
                    var index = i;
                    s.NodeReference(waypoints[i], "moveWaypoints", d, go, t => trap.moveWaypoints[index] = t);
                }
            }

            // Attached while its waypoints may still be null; the callbacks write into the same
            // list afterwards.
            go.AddComponent(trap);
        });
        scenes.RegisterComponent(nameof(TransformMotion), (go, d, _) => go.AddComponent(new TransformMotion
        {
            lerpRate = d.Float("lerpRate", 10f),
            posThreshold = d.Float("posThreshold", 0.5f),
            rotThreshold = d.Float("rotThreshold", 5f),
        }));
        // Templates and sounds are resolved before the component is attached, so an unknown sound
        // name stops the projectile from being added. The order of hitFx follows the data.
        scenes.RegisterComponent(nameof(DamageEntity), (go, d, s) =>
        {
            var projectile = new DamageEntity
            {
                spawnEffectPrefab = s.OptionalTemplate(d, "spawnEffectPrefab"),
                explodeEffectPrefab = s.OptionalTemplate(d, "explodeEffectPrefab"),
                hitEffectPrefab = s.OptionalTemplate(d, "hitEffectPrefab"),
                radius = d.Float("radius", 0f),
                lifeTime = d.Float("lifeTime", 3f),
                spawnForwardOffset = d.Float("spawnForwardOffset", 0f),
                speed = d.Float("speed", 0f),
                relateToAttacker = d.Bool("relateToAttacker"),
            };
            foreach (var name in d.Strings("hitFx"))
            {
                projectile.hitFx.Add(content.FindSound(name) ?? throw d.Error("hitFx", $"names the sound \"{name}\", which does not exist (content/sounds/)"));
            }

            go.AddComponent(projectile);
        });
        // Reads the same key with the same default as DamageEntity, but from its own node: nothing
        // here keeps the two offsets equal, so content has to set both.
        scenes.RegisterComponent(nameof(DamageEntityFake), (go, d, _) => go.AddComponent(new DamageEntityFake
        {
            spawnForwardOffset = d.Float("spawnForwardOffset", 0f),
        }));
        scenes.RegisterComponent(nameof(EffectEntity), (go, d, _) => go.AddComponent(new EffectEntity
        {
            lifeTime = d.Float("lifeTime", 1f),
            spawnRelateToTransform = d.Bool("spawnRelateToTransform"),
        }));
        // The model is attached first and its containers are set by callbacks, so code that runs
        // earlier can find them unset.
        scenes.RegisterComponent(nameof(CharacterModel), (go, d, s) =>
        {
            var model = go.AddComponent<CharacterModel>();
            s.NodeReference(d, "headContainer", go, t => model.headContainer = t);
            s.NodeReference(d, "rightHandContainer", go, t => model.rightHandContainer = t);
            s.NodeReference(d, "leftHandContainer", go, t => model.leftHandContainer = t);
            s.NodeReference(d, "shieldContainer", go, t => model.shieldContainer = t);
        });
        scenes.RegisterComponent(nameof(AnimEventDisableAgent), (go, _, _) => go.AddComponent<AnimEventDisableAgent>());
        scenes.RegisterComponent(nameof(AnimEventEnableAgent), (go, _, _) => go.AddComponent<AnimEventEnableAgent>());
        scenes.RegisterComponent(nameof(DeathAnimationEvent), (go, _, _) => go.AddComponent<DeathAnimationEvent>());
        scenes.RegisterComponent(nameof(GameplayManager), (go, d, s) => ReadGameplayManager(go, d, s, content));
        // With both sizes left out the area shrinks to the marker's own position, since
        // GetSpawnPosition draws its offsets between minus half and plus half of each size.
        scenes.RegisterComponent(nameof(SpawnArea), (go, d, _) => go.AddComponent(new SpawnArea
        {
            areaSizeX = d.Float("areaSizeX", 0f),
            areaSizeZ = d.Float("areaSizeZ", 0f),
        }));
        scenes.RegisterComponent(nameof(UIGameplay), (go, _, _) => go.AddComponent<UIGameplay>());
        scenes.RegisterComponent(nameof(GCCollector), (go, _, _) => go.AddComponent<GCCollector>());
        RegisterScenery(scenes);
    }

    private static void ReadNetworkManager(GameObject go, ContentNode d, GameContent content)
    {
        var manager = new GameNetworkManager
        {
            networkAddress = d.String("networkAddress", "localhost"),
            networkPort = d.Int("networkPort", 7770),
            maxConnections = d.Int("maxConnections", 16),
            offlineScene = d.String("offlineScene", string.Empty),
            onlineScene = d.String("onlineScene", string.Empty),
            roomName = d.OptionalString("roomName"),
            updateScoreDuration = d.Float("updateScoreDuration", 1f),
        };
        // The rule is optional: without a name gameRule keeps the value the class gave it. A name
        // that is given must match a loaded rule.
        if (d.OptionalString("gameRule") is { } ruleName)
        {
            manager.gameRule = content.Assets.Find<BaseNetworkGameRule>(ruleName) ?? throw d.Error("gameRule", $"\"{ruleName}\" names no rule in content/rules/");
        }

        // The limits are those of a 16-bit port number, with 0 included. The check comes before
        // AddComponent, so a bad port leaves no manager on the object.
        if (manager.networkPort is < 0 or > 65535)
        {
            throw d.Error("networkPort", "is not a port");
        }

        go.AddComponent(manager);
    }

    /// <summary>
    /// Fills a fighter made by the caller and returns it with its own type, so ReadBot can go on
    /// with the bot's fields. It does not attach the fighter; the registered callback does that
    /// with the result.
    /// </summary>
    private static T ReadCharacter<T>(T fighter, GameObject go, ContentNode d, SceneContent s, bool isBotByDefault = false)
        where T : CharacterEntity
    {
        // The parameter is only a default: data that sets IsBot overrides it for either kind of
        // fighter.
        fighter.IsBot = d.Bool("IsBot", isBotByDefault);
        fighter.jumpHeight = d.Float("jumpHeight", 2f);
        // The lambdas capture the fighter and assign when the node is resolved, so these fields
        // cannot be relied on while the scene is still being read.
        s.NodeReference(d, "damageLaunchTransform", go, t => fighter.damageLaunchTransform = t);
        s.NodeReference(d, "effectTransform", go, t => fighter.effectTransform = t);
        s.NodeReference(d, "characterModelTransform", go, t => fighter.characterModelTransform = t);
        s.NodeReference(d, "invincibleEffect", go, t => fighter.invincibleEffect = t?.GameObject);
        // A node without the wanted component leaves the field null without an error, here and for
        // the texts below; fixCharacterModel in ReadBot is stricter.
        s.NodeReference(d, "hpBarContainer", go, t => fighter.hpBarContainer = t?.GameObject.GetComponent<WorldBar>());
        s.NodeReference(d, "hpFillImage", go, t => fighter.hpFillImage = t?.GameObject.GetComponent<WorldBar>());
        s.NodeReference(d, "hpText", go, t => fighter.hpText = t?.GameObject.GetComponent<WorldText>());
        s.NodeReference(d, "nameText", go, t => fighter.nameText = t?.GameObject.GetComponent<WorldText>());
        s.NodeReference(d, "levelText", go, t => fighter.levelText = t?.GameObject.GetComponent<WorldText>());
        // Paths are searched with Find alone, without the deeper search that Areas falls back to,
        // so they must be exact from the fighter's object. The objects join the list only after
        // the build.
        foreach (var path in d.Strings("localPlayerObjects"))
        {
            s.AfterBuild(() => fighter.localPlayerObjects.Add(
                (go.Transform.Find(path) ?? throw d.Error("localPlayerObjects", $"names the node \"{path}\", which {go.Name} does not have")).GameObject));
        }

        return fighter;
    }

    private static BotEntity ReadBot(GameObject go, ContentNode d, SceneContent s, GameContent content)
    {
        var bot = ReadCharacter(new BotEntity(), go, d, s, isBotByDefault: true);
        // The bot's own initial values are the defaults here, so changing them in BotEntity also
        // changes bots whose data leaves these fields out.
        bot.updateMovementDuration = d.NonNegativeFloat("updateMovementDuration", bot.updateMovementDuration);
        bot.attackDuration = d.NonNegativeFloat("attackDuration", bot.attackDuration);
        bot.randomMoveDistance = d.NonNegativeFloat("randomMoveDistance", bot.randomMoveDistance);
        bot.detectEnemyDistance = d.NonNegativeFloat("detectEnemyDistance", bot.detectEnemyDistance);
        bot.useCustomMoveSpeed = d.Bool("useCustomMoveSpeed");
        bot.customMoveSpeed = d.Float("customMoveSpeed", 0f);
        bot.characteristic = d.Enum("characteristic", Characteristic.Normal);
        bot.startAddStats = CatalogueReaders.ReadStats(d.OptionalObject("startAddStats"));
        // The throw covers the whole expression, so a callback that gets null and one that gets a
        // node without a CharacterModel both end in this error.
        s.NodeReference(d, "fixCharacterModel", go, t => bot.fixCharacterModel = t?.GameObject.GetComponent<CharacterModel>()
            ?? throw d.Error("fixCharacterModel", "names a node without a CharacterModel"));
        // Body and head are optional, but a name that is given must be found. They are looked up
        // at once, so the catalogue has to be loaded before a scene with bots.
        if (d.OptionalString("fixCharacterData") is { } body)
        {
            bot.fixCharacterData = content.Assets.Find<CharacterData>(body) ?? throw d.Error("fixCharacterData", $"\"{body}\" names no body in content/catalogue/characters/");
        }

        if (d.OptionalString("fixHeadData") is { } head)
        {
            bot.fixHeadData = content.Assets.Find<HeadData>(head) ?? throw d.Error("fixHeadData", $"\"{head}\" names no head in content/catalogue/heads/");
        }

        return bot;
    }

    /// <summary>
    /// Fills a new GameplayManager with its own values as defaults. Single values, curves,
    /// attributes and spawn entries are final when this returns; the three spawn area lists are
    /// completed by callbacks after the build.
    /// </summary>
    private static void ReadGameplayManager(GameObject go, ContentNode d, SceneContent s, GameContent content)
    {
        var rules = new GameplayManager();
        rules.maxLevel = d.Int("maxLevel", rules.maxLevel);
        // Keeps the divisor in IntAttribute.Calculate at 1 or more: with maxLevel 1 it would
        // compute 0 / 0.
        if (rules.maxLevel < 2)
        {
            throw d.Error("maxLevel", "must be at least 2 (the level curves divide by maxLevel - 1)");
        }

        rules.exp = Curve(d, "exp", rules.exp);
        rules.rewardExp = Curve(d, "rewardExp", rules.rewardExp);
        rules.killScore = Curve(d, "killScore", rules.killScore);
        rules.baseMaxHp = d.Int("baseMaxHp", rules.baseMaxHp);
        rules.baseMaxArmor = d.Int("baseMaxArmor", rules.baseMaxArmor);
        rules.baseMoveSpeed = d.Int("baseMoveSpeed", rules.baseMoveSpeed);
        rules.baseWeaponDamageRate = d.Float("baseWeaponDamageRate", rules.baseWeaponDamageRate);
        rules.baseArmorReduceDamage = d.Float("baseArmorReduceDamage", rules.baseArmorReduceDamage);
        rules.addingStatPoint = d.Int("addingStatPoint", rules.addingStatPoint);
        rules.minAttackVaryRate = d.Float("minAttackVaryRate", rules.minAttackVaryRate);
        rules.maxAttackVaryRate = d.Float("maxAttackVaryRate", rules.maxAttackVaryRate);
        rules.watchAdsRespawnAvailable = d.Int("watchAdsRespawnAvailable", rules.watchAdsRespawnAvailable);
        rules.respawnDuration = d.Float("respawnDuration", rules.respawnDuration);
        rules.invincibleDuration = d.Float("invincibleDuration", rules.invincibleDuration);
        rules.autoReload = d.Bool("autoReload", rules.autoReload);
        // An unknown attribute stops the read before the manager is attached. The list keeps the
        // order of the data.
        foreach (var name in d.Strings("availableAttributes"))
        {
            rules.availableAttributes.Add(content.FindAttribute(name) ?? throw d.Error("availableAttributes", $"\"{name}\" names no attribute in content/attributes/"));
        }

        Areas(d, "characterSpawnAreas", go, s, rules.characterSpawnAreas);
        Areas(d, "powerUpSpawnAreas", go, s, rules.powerUpSpawnAreas);
        Areas(d, "pickupSpawnAreas", go, s, rules.pickupSpawnAreas);
        // An entry without an amount counts as 1. The check on each entry follows its two reads,
        // so a key added to the format must be read before it.
        foreach (var entry in d.Objects("powerUps"))
        {
            rules.powerUps.Add(new PowerUpSpawnData { powerUpPrefab = s.OptionalTemplate(entry, "powerUpPrefab"), amount = entry.Int("amount", 1) });
            entry.EnsureFullyRead();
        }

        foreach (var entry in d.Objects("pickups"))
        {
            rules.pickups.Add(new PickupSpawnData { pickupPrefab = s.OptionalTemplate(entry, "pickupPrefab"), amount = entry.Int("amount", 1) });
            entry.EnsureFullyRead();
        }

        // The area lists may still be empty at this point. Callbacks fill them through the
        // references given to Areas, so the component's list objects must not be replaced in
        // between.
        go.AddComponent(rules);
    }

    /// <summary>
    /// Queues one search per path and adds nothing itself. The content node is captured as well, so
    /// that a late failure still points to the field that named the path.
    /// </summary>
    private static void Areas(ContentNode d, string field, GameObject owner, SceneContent s, List<SpawnArea> into)
    {
        foreach (var path in d.Strings(field))
        {
            s.AfterBuild(() =>
            {
                // Tries the path as written from the manager's object, and only then the deeper
                // search.
                var node = owner.Transform.Find(path) ?? owner.Transform.FindDeep(path);
                // The ?. skips the component lookup for a missing node, so both failures meet at
                // the same throw.
                var area = node?.GameObject.GetComponent<SpawnArea>()
                    ?? throw d.Error(field, $"names \"{path}\", which is not a spawn area under {owner.Name}");
                into.Add(area);
            });
        }
    }

    /// <summary>
    /// Returns the fallback as it is when the field is missing; otherwise the data has to describe
    /// the whole curve.
    /// </summary>
    private static IntAttribute Curve(ContentNode d, string field, IntAttribute fallback)
    {
        var curve = d.OptionalObject(field);
        if (curve is null)
        {
            return fallback;
        }

        // In IntAttribute, growth is the exponent. With minValue 100, maxValue 900, growth 2 and
        // maxLevel 5, level 3 is halfway: 0.5 squared is 0.25, a quarter of 800 is 200, and the
        // result is 300.
        var value = new IntAttribute(curve.Int("minValue"), curve.Int("maxValue"), curve.Float("growth"));
        curve.EnsureFullyRead();
        return value;
    }

    /// <summary>
    /// Registers the kinds that need only the scene, not the catalogue, which is why it takes no
    /// GameContent.
    /// </summary>
    private static void RegisterScenery(SceneContent scenes)
    {
        // The data key has no underscore although the field does. A direction left out is the zero
        // vector.
        scenes.RegisterComponent(nameof(MoveTransform), (go, d, _) => go.AddComponent(new MoveTransform { _direction = d.Vector3("direction", default) }));
        scenes.RegisterComponent(nameof(MoveTransformForward), (go, d, _) => go.AddComponent(new MoveTransformForward { _direction = d.Vector3("direction", default) }));
        scenes.RegisterComponent(nameof(MoveTransformRandomRange), (go, d, _) => go.AddComponent(new MoveTransformRandomRange
        {
            _directionMin = d.Vector3("directionMin", default),
            _directionMax = d.Vector3("directionMax", default),
        }));
        scenes.RegisterComponent(nameof(CarSpawner), (go, d, s) =>
        {
            var spawner = new CarSpawner
            {
                _timerMinRange = d.Float("timerMinRange", 5f),
                _timerMaxRange = d.Float("timerMaxRange", 15f),
                _timerOnStart = d.Bool("timerOnStart", true),
                _setSpeed = d.Bool("setSpeed"),
                _speed = d.Vector3("speed", default),
            };
            // Templates are loaded while the spawner is read, so a wrong path fails here and not
            // when a car is due. A path listed twice is added twice.
            foreach (var path in d.Strings("cars"))
            {
                spawner._cars.Add(s.World.Templates.Load(path) ?? throw d.Error("cars", $"names the template \"{path}\", which does not exist"));
            }

            go.AddComponent(spawner);
        });
        scenes.RegisterComponent(nameof(Skydiver), (go, _, _) => go.AddComponent<Skydiver>());
        scenes.RegisterComponent(nameof(DeactivateAfterTime), (go, d, _) => go.AddComponent(new DeactivateAfterTime { Time = d.Float("time", 3f) }));
        scenes.RegisterComponent(nameof(DestroyAfterSeconds), (go, d, _) => go.AddComponent(new DestroyAfterSeconds { _timerMax = d.Float("timerMax", 3f) }));
        scenes.RegisterComponent(nameof(LateEnableObject), (go, d, s) =>
        {
            var late = new LateEnableObject { _time = d.Float("time", 0.33f) };
            // The target is set by a callback that holds the component, so it can arrive after the
            // component has been attached below.
            s.NodeReference(d, "objectToEnable", go, t => late._objectToEnable = t?.GameObject);
            go.AddComponent(late);
        });
        scenes.RegisterComponent(nameof(CoolTextController), (go, _, _) => go.AddComponent<CoolTextController>());
        scenes.RegisterComponent(nameof(Spinner), (go, d, _) => go.AddComponent(new Spinner
        {
            degreesPerSecond = d.Float("degreesPerSecond", 90f),
            bobHeight = d.Float("bobHeight", 0f),
            bobSeconds = d.Float("bobSeconds", 1.5f),
        }));
    }
}
