using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Arena;

/// <summary>Reads a <see cref="PowerUpEntity"/>: what it gives (none of it negative) and its effect.</summary>
internal static class PowerUpEntityReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var powerUp = new PowerUpEntity();
        powerUp.hp = d.NonNegativeInt(nameof(powerUp.hp), powerUp.hp);
        powerUp.armor = d.NonNegativeInt(nameof(powerUp.armor), powerUp.armor);
        powerUp.exp = d.NonNegativeInt(nameof(powerUp.exp), powerUp.exp);
        powerUp.powerUpEffect = s.OptionalTemplate(d, nameof(powerUp.powerUpEffect));
        go.AddComponent(powerUp);
    }
}
