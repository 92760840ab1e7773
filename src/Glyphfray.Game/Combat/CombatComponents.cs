using Glyphfray.Engine.Content;

namespace Glyphfray.Game.Combat;

/// <summary>The combat component kinds as templates and scenes name them; each reader sits beside its component.</summary>
internal static class CombatComponents
{
    public static void Register(SceneContent scenes)
    {
        scenes.RegisterComponent(nameof(CharacterEntity), CharacterEntityReader.Read);
        scenes.RegisterComponent(nameof(GameplayManager), GameplayManagerReader.Read);
        scenes.RegisterComponent(nameof(SpawnArea), SpawnAreaReader.Read);
    }
}
