using Glyphfray.Engine.Core;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Combat;

namespace Glyphfray.Tests.Bootstrap;

/// <summary>Small catalogues built in code, so a test shows exactly which items it relies on.</summary>
internal static class CatalogueFixture
{
    public static WeaponData Weapon(string id, int equipPosition, bool locked = false) => new(id)
    {
        equipPosition = equipPosition,
        isLock = locked,
        attackAnimations = { new AttackAnimation { actionId = 0, animationDuration = 0.5f, launchDuration = 0.1f } },
    };

    public static HeadData Head(string id, bool locked = false) => new(id) { isLock = locked };

    public static CharacterData Body(string id, bool locked = false) => new(id) { isLock = locked };

    /// <summary>Adds a game instance to a new object in the running world (its creation step runs at once).</summary>
    public static GameInstance Create(
        HeadData[]? heads = null,
        CharacterData[]? bodies = null,
        WeaponData[]? weapons = null,
        BotData[]? bots = null)
    {
        var go = new GameObject("GameInstance");
        return go.AddComponent(new GameInstance
        {
            heads = heads ?? new[] { Head("visor") },
            characters = bodies ?? new[] { Body("ranger") },
            weapons = weapons ?? new[] { Weapon("knife", 0) },
            bots = bots ?? Array.Empty<BotData>(),
        });
    }
}
