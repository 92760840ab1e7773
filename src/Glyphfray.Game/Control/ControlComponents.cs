using Glyphfray.Engine.Content;

namespace Glyphfray.Game.Control;

/// <summary>
/// The control components (input, on-screen controls, cameras) as templates and scenes name them.
/// A kind with fields has its reader beside it; a kind content only names is added as it is.
/// </summary>
internal static class ControlComponents
{
    public static void Register(SceneContent scenes)
    {
        scenes.RegisterComponent(nameof(OnScreenControls), OnScreenControlsReader.Read);
        scenes.RegisterComponent<KeyboardInputListener>();
        scenes.RegisterComponent<AttackButton>();
        scenes.RegisterComponent(nameof(MobileInputButton), MobileInputButtonReader.Read);
        scenes.RegisterComponent(nameof(MobileSwipeArea), MobileSwipeAreaReader.Read);
        scenes.RegisterComponent(nameof(MobileMovementJoystick), MobileMovementJoystickReader.Read);
        scenes.RegisterComponent(nameof(TouchJoystick), TouchJoystickReader.Read);
        scenes.RegisterComponent(nameof(MobileJoystick), MobileJoystickReader.Read);
        scenes.RegisterComponent<UIDirectionControl>();
        scenes.RegisterComponent<TestInputScript>();
        scenes.RegisterComponent<WeaponHotkeys>();
        scenes.RegisterComponent(nameof(FollowCamera), FollowCameraReader.Read);
        scenes.RegisterComponent(nameof(FollowCameraControls), FollowCameraControlsReader.Read);
        scenes.RegisterComponent(nameof(CameraSwitcher), CameraSwitcherReader.Read);
        scenes.RegisterComponent(nameof(ResponsiveCamera), ResponsiveCameraReader.Read);
        scenes.RegisterComponent(nameof(CameraPresence), CameraPresenceReader.Read);
    }
}
