/*
 * Turns catalogue content nodes into the game's data objects, checking values as they are read.
 * Products, characters, heads and weapons share ReadProductFields, and the last three add ReadItem
 * on top. Sounds are looked up while a weapon is read, so they must be loaded first. Package
 * contents are different: ReadProduct only notes their entries in the packages list, and
 * ResolvePackages turns them into products once the items they name can be found.
 */
using Glyphfray.Engine.Audio;
using Glyphfray.Engine.Content;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Economy;
using Glyphfray.Game.Network;

namespace Glyphfray.Game.Content;

/// <summary>Readers of the catalogue's data files: items, products, rules, attributes, sounds, bots.</summary>
internal sealed class CatalogueReaders
{
    private readonly GameContent content;
    /// <summary>
    /// Packages still waiting for their contents. The node is kept with each one so that
    /// ResolvePackages can report a bad entry against the data it came from.
    /// </summary>
    private readonly List<(InGamePackageData Package, ContentNode Data, IReadOnlyList<string> Items)> packages = new();

    public CatalogueReaders(GameContent content) => this.content = content;

    public static AudioClip ReadSound(ContentNode d, string name)
    {
        // Read first because it doubles as the default for endFrequency: a sound that gives only
        // frequency 300 starts and ends at 300.
        var frequency = d.Float("frequency", 440f);
        var clip = new AudioClip(
            name,
            d.Enum("wave", Waveform.Sine),
            frequency,
            d.Float("endFrequency", frequency),
            d.Float("duration", 0.2f),
            d.Float("attack", 0.01f),
            d.Float("volume", 1f));
        // A duration of 0 is refused and exactly 10 is accepted; leaving it out gives 0.2, which
        // passes.
        if (clip.Duration <= 0f || clip.Duration > 10f)
        {
            throw d.Error("duration", "must be more than 0 and at most 10 seconds");
        }

        d.EnsureFullyRead();
        return clip;
    }

    public static CharacterAttributes ReadAttribute(ContentNode d, string name)
    {
        var attribute = new CharacterAttributes(name)
        {
            title = d.String("title"),
            description = d.String("description", string.Empty),
            icon = d.OptionalString("icon"),
            stats = ReadStats(d.OptionalObject("stats")),
        };
        d.EnsureFullyRead();
        return attribute;
    }

    /// <summary>
    /// Null stands for a missing stats object and gives the default value. In an object that is
    /// present, a bonus left out counts as 0. The bot reader in MatchComponents uses this too, for
    /// startAddStats.
    /// </summary>
    public static CharacterStats ReadStats(ContentNode? d)
    {
        if (d is null)
        {
            return default;
        }

        var stats = new CharacterStats
        {
            addMaxHp = d.Int("addMaxHp", 0),
            addMaxArmor = d.Int("addMaxArmor", 0),
            addMoveSpeed = d.Int("addMoveSpeed", 0),
            addWeaponDamageRate = d.Float("addWeaponDamageRate", 0f),
            addArmorReduceDamage = d.Float("addArmorReduceDamage", 0f),
            addExpRate = d.Float("addExpRate", 0f),
            addScoreRate = d.Float("addScoreRate", 0f),
            addHpRecoveryRate = d.Float("addHpRecoveryRate", 0f),
            addArmorRecoveryRate = d.Float("addArmorRecoveryRate", 0f),
            addDamageRateLeechHp = d.Float("addDamageRateLeechHp", 0f),
        };
        d.EnsureFullyRead();
        return stats;
    }

    /// <summary>
    /// ReadItem leaves the unread-key check to its caller, because modelObject is still to be read
    /// from the same node. The check therefore has to stay last.
    /// </summary>
    public CharacterData ReadCharacter(ContentNode d, string name)
    {
        var item = new CharacterData(name);
        ReadItem(item, d);
        item.modelObject = content.Scenes.OptionalTemplate(d, "modelObject");
        d.EnsureFullyRead();
        return item;
    }

    public HeadData ReadHead(ContentNode d, string name)
    {
        var item = new HeadData(name);
        ReadItem(item, d);
        item.modelObject = content.Scenes.OptionalTemplate(d, "modelObject");
        d.EnsureFullyRead();
        return item;
    }

    public WeaponData ReadWeapon(ContentNode d, string name)
    {
        var w = new WeaponData(name);
        ReadItem(w, d);
        w.equipPosition = d.Int("equipPosition");
        // Accepts ten slots, 0 to 9 inclusive, and refuses the weapon before its templates are
        // resolved.
        if (w.equipPosition is < 0 or > 9)
        {
            throw d.Error("equipPosition", "must be a slot from 0 to 9");
        }

        w.rightHandObject = content.Scenes.OptionalTemplate(d, "rightHandObject");
        w.leftHandObject = content.Scenes.OptionalTemplate(d, "leftHandObject");
        w.shieldObject = content.Scenes.OptionalTemplate(d, "shieldObject");
        w.damagePrefab = content.Scenes.OptionalTemplate(d, "damagePrefab");
        w.damagePrefabFake = content.Scenes.OptionalTemplate(d, "damagePrefabFake");
        w.damage = d.Int("damage");
        w.reloadOneAmmoAtATime = d.Bool("reloadOneAmmoAtATime");
        w.reloadDuration = NonNegative(d, "reloadDuration", 0f);
        w.unlimitAmmo = d.Bool("unlimitAmmo");
        w.maxAmmo = d.Int("maxAmmo", 0);
        w.maxReserveAmmo = d.Int("maxReserveAmmo", 0);
        if (w.maxAmmo < 0 || w.maxReserveAmmo < 0)
        {
            throw d.Error(w.maxAmmo < 0 ? "maxAmmo" : "maxReserveAmmo", "cannot be negative");
        }

        // Leaving maxAmmo out gives 0, which is accepted only together with unlimitAmmo. A limited
        // weapon may still have a reserve of 0, since only the magazine is required.
        if (!w.unlimitAmmo && w.maxAmmo == 0)
        {
            throw d.Error("maxAmmo", "a weapon without unlimited ammunition needs a magazine");
        }

        w.spread = d.Int("spread", 1);
        w.staggerX = NonNegative(d, "staggerX", 0f);
        w.staggerY = NonNegative(d, "staggerY", 0f);
        // Both durations pass null as the default, so a move has to state them, while
        // reloadDuration above falls back to 0.
        foreach (var move in d.Objects("attackAnimations"))
        {
            var attack = new AttackAnimation
            {
                actionId = move.Int("actionId"),
                animationDuration = NonNegative(move, "animationDuration", null),
                launchDuration = NonNegative(move, "launchDuration", null),
            };
            move.EnsureFullyRead();
            w.attackAnimations.Add(attack);
        }

        // Catches both a missing list and an empty one, as either leaves the count at 0.
        if (w.attackAnimations.Count == 0)
        {
            throw d.Error("attackAnimations", "a weapon needs at least one attack move");
        }

        foreach (var clip in d.Strings("attackFx"))
        {
            w.attackFx.Add(Sound(d, "attackFx", clip)!);
        }

        // These three sounds are optional: no name leaves the field null, but a name that matches
        // no sound is an error.
        w.clipOutFx = Sound(d, "clipOutFx", d.OptionalString("clipOutFx"));
        w.clipInFx = Sound(d, "clipInFx", d.OptionalString("clipInFx"));
        w.emptyFx = Sound(d, "emptyFx", d.OptionalString("emptyFx"));
        d.EnsureFullyRead();
        return w;
    }

    /// <summary>
    /// One node holds the whole bot list, so the unread-key check runs on each bot's object and
    /// then once on the node around them. An index left out becomes -1.
    /// </summary>
    public IReadOnlyList<BotData> ReadBots(ContentNode d)
    {
        var bots = new List<BotData>();
        foreach (var b in d.Objects("bots"))
        {
            bots.Add(new BotData
            {
                name = b.String("name"),
                headDataIndex = b.Int("headDataIndex", -1),
                characterDataIndex = b.Int("characterDataIndex", -1),
                weaponDataIndexes = b.Ints("weaponDataIndexes").ToArray(),
            });
            b.EnsureFullyRead();
        }

        d.EnsureFullyRead();
        return bots;
    }

    public InGameProductData ReadProduct(ContentNode d, string name)
    {
        // The presence of the key decides the type, not its contents: an empty items list still
        // makes a package.
        var isPackage = d.Has("items");
        InGameProductData product = isPackage ? new InGamePackageData(name) : new InGameProductData(name);
        ReadProductFields(product, d);
        if (product is InGamePackageData package)
        {
            // The strings are taken now although they are resolved later, so that items has been
            // read by the time EnsureFullyRead runs below.
            packages.Add((package, d, d.Strings("items")));
        }

        d.EnsureFullyRead();
        return product;
    }

    /// <summary>
    /// Fills package contents once every product exists. An entry names its kind and asset:
    /// "products/coin-pack", "weapons/launcher", "heads/viking", "characters/ranger".
    /// </summary>
    public void ResolvePackages()
    {
        // Must run after the products, weapons, heads and characters are in content.Assets. A
        // package gets its array only when its whole list has resolved, so an error partway leaves
        // that package's items untouched.
        foreach (var (package, d, items) in packages)
        {
            var resolved = new List<InGameProductData>();
            foreach (var entry in items)
            {
                // Splits at the first slash: "weapons/launcher" gives kind "weapons" and id
                // "launcher". Without a slash the kind is empty, which matches no case below and
                // raises the error that asks for a kind.
                var slash = entry.IndexOf('/');
                var kind = slash < 0 ? string.Empty : entry[..slash];
                var id = slash < 0 ? entry : entry[(slash + 1)..];
                // An unknown kind throws inside the switch, while a known kind with an unknown id
                // yields null and is refused on the next statement, so the two mistakes get
                // different messages.
                InGameProductData? found = kind switch
                {
                    "products" => content.Assets.Find<InGameProductData>(id),
                    "weapons" => content.Assets.Find<WeaponData>(id),
                    "heads" => content.Assets.Find<HeadData>(id),
                    "characters" => content.Assets.Find<CharacterData>(id),
                    _ => throw d.Error("items", $"\"{entry}\" should name its kind: products/, weapons/, heads/ or characters/"),
                };
                resolved.Add(found ?? throw d.Error("items", $"\"{entry}\" names no product"));
            }

            package.items = resolved.ToArray();
        }
    }

    public BaseNetworkGameRule ReadRule(ContentNode d, string name)
    {
        var kind = d.String("kind", nameof(IONetworkGameRule));
        // Only one kind is accepted, and it is also the default. The text comes from the type's
        // name, so renaming the type changes what content has to write.
        if (kind != nameof(IONetworkGameRule))
        {
            throw d.Error("kind", $"\"{kind}\" is not a rule this game has");
        }

        var rule = new IONetworkGameRule(name)
        {
            title = d.String("title"),
            description = d.String("description", string.Empty),
            botCount = d.Int("botCount", 0),
            matchTime = d.Int("matchTime", 0),
            uiGameplayPrefab = content.Scenes.OptionalTemplate(d, "uiGameplayPrefab"),
        };
        d.EnsureFullyRead();
        return rule;
    }

    /// <summary>
    /// Reads what sold things have in common and leaves the unread-key check to the caller. Without
    /// a price object product.price keeps the value its class gave it.
    /// </summary>
    private static void ReadProductFields(InGameProductData product, ContentNode d)
    {
        product.title = d.String("title");
        product.description = d.String("description", string.Empty);
        product.canBuyOnlyOnce = d.Bool("canBuyOnlyOnce");
        product.iconTexture = d.OptionalString("iconTexture");
        product.previewTexture = d.OptionalString("previewTexture");
        var price = d.OptionalObject("price");
        if (price is not null)
        {
            product.price = new InGameCurrency { id = price.String("id"), amount = price.Int("amount") };
            price.EnsureFullyRead();
        }
    }

    private static void ReadItem(ItemData item, ContentNode d)
    {
        ReadProductFields(item, d);
        item.isLock = d.Bool("isLock");
        item.stats = ReadStats(d.OptionalObject("stats"));
        // Tests that a price is present, not how much it is, so a locked item with an amount of 0
        // passes. An unlocked item may leave the price out.
        if (item.isLock && !d.Has("price"))
        {
            throw d.Error("price", "a locked item needs a price, or nobody could ever unlock it");
        }
    }

    /// <summary>
    /// Returns null only when no name is given; a name that is given must exist. The field is
    /// passed just to place the error.
    /// </summary>
    private AudioClip? Sound(ContentNode d, string field, string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        return content.FindSound(name) ?? throw d.Error(field, $"names the sound \"{name}\", which does not exist (content/sounds/)");
    }

    /// <summary>
    /// A null default makes the field one that is read without a fallback; a number is used when
    /// the field is missing. Zero passes, and -0.5 is refused.
    /// </summary>
    private static float NonNegative(ContentNode d, string field, float? defaultValue)
    {
        var v = defaultValue is { } def ? d.Float(field, def) : d.Float(field);
        return v < 0f ? throw d.Error(field, "cannot be negative") : v;
    }
}
