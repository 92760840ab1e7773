using Glyphfray.Engine.Core;
using Glyphfray.Game.Combat;

namespace Glyphfray.Game.Settings;

/// <summary>A few values and one event that unrelated parts of the game share.</summary>
public static class GameModel
{
    public const string LevelKey = "LEVEL";

    private static readonly WorldLocal<CharacterEntity?> localPlayer = new(() => null);
    private static readonly WorldLocal<GameAction?> killEnemy = new(() => null);

    public delegate void GameAction();

    /// <summary>The local player's fighter on this device; none until it has started on its client.</summary>
    public static CharacterEntity? LocalPlayer
    {
        get => localPlayer.Value.IsAlive() ? localPlayer.Value : null;
        set => localPlayer.Value = value;
    }

    /// <summary>The stored player level that gates advertising (1 unless the store holds another).</summary>
    public static int Level
    {
        get => Prefs.GetInt(LevelKey, 1);
        set => Prefs.SetInt(LevelKey, value);
    }

    /// <summary>A kill by the local player.</summary>
    public static event GameAction? OnKillEnemy
    {
        add => killEnemy.Value += value;
        remove => killEnemy.Value -= value;
    }

    public static void OnKilLEnemyInvoke() => killEnemy.Value?.Invoke();
}
