using Glyphfray.Engine.UI;
using Glyphfray.Game.Combat;

namespace Glyphfray.Game.Hud;

/// <summary>
/// The level-up attribute picker: a row of entries, each offering one attribute of the match
/// drawn at random. Each opening draws anew, so an attribute declined or chosen can come again.
/// </summary>
public sealed class UIRandomAttributes : UIView
{
    public UIRandomAttribute[] randomAttributes = Array.Empty<UIRandomAttribute>();

    /// <summary>Hands the HUD to every entry.</summary>
    [UIUnbound]
    public UIGameplay? uiGameplay
    {
        set
        {
            foreach (var entry in randomAttributes)
            {
                if (entry is not null)
                {
                    entry.uiGameplay = value;
                }
            }
        }
    }

    /// <summary>Draws and shows new choices: the match's attributes shuffled, one per entry while they last.</summary>
    public void Random()
    {
        var pool = GameplayManager.Singleton?.attributes.Values.ToList() ?? new List<CharacterAttributes>();
        pool.Shuffle();
        var i = 0;
        foreach (var entry in randomAttributes)
        {
            if (entry is null)
            {
                continue;
            }

            if (i < pool.Count)
            {
                entry.SetAttribute(pool[i]);
                i++;
            }
        }
    }
}
