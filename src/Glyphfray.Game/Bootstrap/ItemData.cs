using Glyphfray.Game.Combat;
using Glyphfray.Game.Economy;

namespace Glyphfray.Game.Bootstrap;

/// <summary>
/// A catalogue item a fighter can wear: a body, a head or a weapon. Every item is also a product
/// of the in-game shop; a locked item must be bought before the player may choose it.
/// </summary>
public abstract class ItemData : InGameProductData
{
    protected ItemData(string name)
        : base(name)
    {
    }

    /// <summary>The item must be bought before the player may choose it.</summary>
    public bool isLock;

    /// <summary>Bonus added to the wearer's stats.</summary>
    public CharacterStats stats;

    /// <summary>Free items are always unlocked; locked ones once bought.</summary>
    public virtual bool IsUnlock() => !isLock || IsBought();

    /// <summary>Catalogue items are one-time purchases whatever their content says.</summary>
    public override bool CanBuy()
    {
        canBuyOnlyOnce = true;
        return base.CanBuy();
    }
}
