/*
 * Registers the arena's component kinds with the scene content it is given, and keeps nothing
 * itself. Kinds with a reader are passed as a name and a read function; the others are passed by
 * type alone.
 */
using Glyphfray.Engine.Content;

namespace Glyphfray.Game.Arena;

/// <summary>
/// The arena's component kinds as templates and scenes name them. A kind with fields has its
/// reader beside it (<c>TrapEntityReader</c> next to <c>TrapEntity</c>); a kind content only
/// names is added as it is.
/// </summary>
internal static class ArenaComponents
{
    public static void Register(SceneContent scenes)
    {
        // The name comes from nameof, so renaming the class also changes the name that content has
        // to use.
        scenes.RegisterComponent(nameof(BotEntity), BotEntityReader.Read);
        // Needs no reader: on the server, BotEntity.OnStartServer hands it the navigation agent.
        scenes.RegisterComponent<NetworkNavMeshAgent>();
        scenes.RegisterComponent(nameof(PowerUpEntity), PowerUpEntityReader.Read);
        scenes.RegisterComponent(nameof(PickupEntity), PickupEntityReader.Read);
        scenes.RegisterComponent(nameof(TrapEntity), TrapEntityReader.Read);
        scenes.RegisterComponent(nameof(TransformMotion), TransformMotionReader.Read);
        scenes.RegisterComponent(nameof(DamageEntity), DamageEntityReader.Read);
        scenes.RegisterComponent(nameof(DamageEntityFake), DamageEntityFakeReader.Read);
        scenes.RegisterComponent(nameof(EffectEntity), EffectEntityReader.Read);
        scenes.RegisterComponent(nameof(CharacterModel), CharacterModelReader.Read);
        // This relay and the next look up their bot in Start, from the parent and the grandparent,
        // so content has no field to supply.
        scenes.RegisterComponent<AnimEventDisableAgent>();
        scenes.RegisterComponent<AnimEventEnableAgent>();
        scenes.RegisterComponent<DeathAnimationEvent>();

        // Scenery.
        scenes.RegisterComponent(nameof(MoveTransform), MoveTransformReader.Read<MoveTransform>);
        // Shares a reader with MoveTransform; the type argument selects which of the two kinds it
        // is used for.
        scenes.RegisterComponent(nameof(MoveTransformForward), MoveTransformReader.Read<MoveTransformForward>);
        scenes.RegisterComponent(nameof(MoveTransformRandomRange), MoveTransformRandomRangeReader.Read);
        scenes.RegisterComponent(nameof(CarSpawner), CarSpawnerReader.Read);
        scenes.RegisterComponent<Skydiver>();
        scenes.RegisterComponent(nameof(DeactivateAfterTime), DeactivateAfterTimeReader.Read);
        scenes.RegisterComponent(nameof(DestroyAfterSeconds), DestroyAfterSecondsReader.Read);
        scenes.RegisterComponent(nameof(LateEnableObject), LateEnableObjectReader.Read);
        scenes.RegisterComponent<CoolTextController>();
        scenes.RegisterComponent(nameof(Spinner), SpinnerReader.Read);
    }
}
