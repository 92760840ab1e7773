using Glyphfray.Engine.Core;
using Glyphfray.Game.Content;

namespace Glyphfray.Game.Bootstrap;

/// <summary>
/// Brings a fresh world to the game's first scene: loads the content (catalogue, templates,
/// scenes) and loads the start-up scene, which holds the game-wide objects. Hosts call this
/// once after creating their world.
/// </summary>
public static class GameBoot
{
    public const string StartScene = "Privacy";

    /// <summary>Friction of floors (not walls): fighters without input come to a stop instead of gliding.</summary>
    public const float GroundFriction = 0.6f;

    public static void Start(World world)
    {
        Engine.Physics.PhysicsWorld.Of(world).GroundFriction = GroundFriction;
        // Without a screen nobody sees the fighters' limbs: animations still run their states and
        // events (death, attacks), but the joints stay put.
        Engine.Animation.AnimationSettings.Of(world).PoseJoints = world.Process.HasGraphicsDevice;
        using (world.Enter())
        {
            // Until the audio settings arrive and take over, gameplay sounds play at full level.
            Settings.GameSounds.EffectsLevel ??= () => 1f;

            // The input is read from the very first frame; whether on-screen controls play is the player's choice.
            Engine.Input.InputSystem.Of(world);
            Control.ControlSettings.Apply();
        }

        GameContent.Load(world);
        Hud.GameScreens.Install(world);
        using (world.Enter())
        {
            // The window takes the player's display settings before the first frame is drawn.
            Settings.GameSettings.Apply();
        }

        world.Scenes.LoadScene(StartScene);
    }
}
