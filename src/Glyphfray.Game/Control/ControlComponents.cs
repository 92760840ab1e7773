using System.Numerics;
using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;

namespace Glyphfray.Game.Control;

/// <summary>
/// Readers of the control components (input, on-screen controls, cameras) as they appear in
/// templates and scenes. A reference to another component names a node by its path from the
/// component's object ("Knob", "../Match Camera"), or "." for the object itself.
/// </summary>
internal static class ControlComponents
{
    public static void Register(SceneContent scenes)
    {
        scenes.RegisterComponent(nameof(OnScreenControls), (go, d, _) => go.AddComponent(new OnScreenControls
        {
            pressedAlpha = d.NonNegativeFloat("pressedAlpha", 0.35f),
        }));
        scenes.RegisterComponent(nameof(KeyboardInputListener), (go, _, _) => go.AddComponent<KeyboardInputListener>());
        scenes.RegisterComponent(nameof(AttackButton), (go, _, _) => go.AddComponent<AttackButton>());
        scenes.RegisterComponent(nameof(MobileInputButton), (go, d, _) => go.AddComponent(new MobileInputButton { keyName = d.String("keyName") }));
        scenes.RegisterComponent(nameof(MobileSwipeArea), (go, d, _) => go.AddComponent(new MobileSwipeArea
        {
            useAxisX = d.Bool("useAxisX", true),
            useAxisY = d.Bool("useAxisY", true),
            axisXName = d.String("axisXName", InputManager.AXIS_HORIZONTAL),
            axisYName = d.String("axisYName", InputManager.AXIS_VERTICAL),
            xSensitivity = d.Float("xSensitivity", 1f),
            ySensitivity = d.Float("ySensitivity", 1f),
        }));
        scenes.RegisterComponent(nameof(MobileMovementJoystick), (go, d, s) =>
        {
            var stick = new MobileMovementJoystick
            {
                movementRange = d.Int("movementRange", 150) is var range && range > 0 ? range : throw d.Error("movementRange", "must be positive"),
                useAxisX = d.Bool("useAxisX", true),
                useAxisY = d.Bool("useAxisY", true),
                axisXName = d.String("axisXName", InputManager.AXIS_HORIZONTAL),
                axisYName = d.String("axisYName", InputManager.AXIS_VERTICAL),
            };
            Reference<ScreenShape>(s, d, "movementBackground", go, v => stick.movementBackground = v);
            Reference<ScreenShape>(s, d, "movementController", go, v => stick.movementController = v);
            go.AddComponent(stick);
        });
        scenes.RegisterComponent(nameof(TouchJoystick), (go, d, s) =>
        {
            var stick = new TouchJoystick
            {
                radius = d.PositiveFloat("radius", 75f),
                deadZone = d.NonNegativeFloat("deadZone", 0.1f) is var dz && dz < 1f ? dz : throw d.Error("deadZone", "must be below 1"),
            };
            Reference<ScreenShape>(s, d, "background", go, v => stick.background = v);
            Reference<ScreenShape>(s, d, "knob", go, v => stick.knob = v);
            go.AddComponent(stick);
        });
        scenes.RegisterComponent(nameof(MobileJoystick), (go, d, s) =>
        {
            var joystick = go.AddComponent<MobileJoystick>();
            Reference<TouchJoystick>(s, d, "joystick", go, v => joystick.Joystick = v);
        });
        scenes.RegisterComponent(nameof(UIDirectionControl), (go, _, _) => go.AddComponent<UIDirectionControl>());
        scenes.RegisterComponent(nameof(TestInputScript), (go, _, _) => go.AddComponent<TestInputScript>());
        scenes.RegisterComponent(nameof(FollowCamera), (go, d, s) =>
        {
            var follow = new FollowCamera
            {
                targetOffset = d.Vector3("targetOffset", Vector3.Zero),
                damping = d.Float("damping", 2f),
                xRotation = d.Float("xRotation", 0f),
                yRotation = d.Float("yRotation", 0f),
                useTargetYRotation = d.Bool("useTargetYRotation"),
                zoomDistance = d.Float("zoomDistance", 10f),
                zoomByAspectRatio = d.Bool("zoomByAspectRatio"),
                zoomByAspectRatioWidth = d.NonNegativeFloat("zoomByAspectRatioWidth", 0f),
                zoomByAspectRatioHeight = d.NonNegativeFloat("zoomByAspectRatioHeight", 0f),
                zoomByAspectRatioMin = d.Float("zoomByAspectRatioMin", 0f),
            };
            Reference<Transform>(s, d, "target", go, v => follow.target = v);
            go.AddComponent(follow);
        });
        scenes.RegisterComponent(nameof(FollowCameraControls), (go, d, s) =>
        {
            var controls = new FollowCameraControls
            {
                updateRotation = d.Bool("updateRotation", true),
                updateZoom = d.Bool("updateZoom", true),
                targetOffset = d.Vector3("targetOffset", Vector3.Zero),
                damping = d.Float("damping", 2f),
                limitXRotation = d.Bool("limitXRotation"),
                minXRotation = d.Float("minXRotation", 0f),
                maxXRotation = d.Float("maxXRotation", 0f),
                limitYRotation = d.Bool("limitYRotation"),
                minYRotation = d.Float("minYRotation", 0f),
                maxYRotation = d.Float("maxYRotation", 0f),
                startXRotation = d.Float("startXRotation", 0f),
                startYRotation = d.Float("startYRotation", 0f),
                rotationSpeed = d.Float("rotationSpeed", 0f),
                limitZoomDistance = d.Bool("limitZoomDistance"),
                minZoomDistance = d.Float("minZoomDistance", 0f),
                maxZoomDistance = d.Float("maxZoomDistance", 0f),
                startZoomDistance = d.Float("startZoomDistance", 10f),
                zoomSpeed = d.Float("zoomSpeed", 0f),
            };
            Reference<Camera>(s, d, "targetCamera", go, v => controls.targetCamera = v);
            Reference<Transform>(s, d, "target", go, v => controls.target = v);
            go.AddComponent(controls);
        });
        scenes.RegisterComponent(nameof(CameraSwitcher), (go, d, s) =>
        {
            var switcher = go.AddComponent<CameraSwitcher>();
            Reference<FollowCamera>(s, d, "followCamera", go, v => switcher._followCamera = v);
        });
        scenes.RegisterComponent(nameof(ResponsiveCamera), (go, d, _) => go.AddComponent(new ResponsiveCamera
        {
            targetWidth = d.PositiveFloat("targetWidth", 16f),
            targetHeight = d.PositiveFloat("targetHeight", 9f),
        }));
        scenes.RegisterComponent(nameof(CameraPresence), (go, d, _) => go.AddComponent(new CameraPresence
        {
            withLocalPlayer = d.Bool("withLocalPlayer", true),
        }));
    }

    /// <summary>An optional reference to a component on a node, resolved once the tree is built; "." is the object itself.</summary>
    private static void Reference<T>(SceneContent scenes, ContentNode d, string field, GameObject owner, Action<T?> assign) where T : Component
    {
        var path = d.OptionalString(field);
        if (string.IsNullOrEmpty(path))
        {
            return;
        }

        scenes.AfterBuild(() =>
        {
            if (path == ".")
            {
                assign(Find<T>(owner) ?? throw d.Error(field, $"names {owner.Name} itself, which has no {typeof(T).Name}"));
            }
        });
        if (path != ".")
        {
            scenes.NodeReference(path, field, d, owner, node =>
                assign(node is null ? null : Find<T>(node.GameObject) ?? throw d.Error(field, $"names \"{path}\", which has no {typeof(T).Name}")));
        }
    }

    private static T? Find<T>(GameObject go) where T : Component =>
        typeof(T) == typeof(Transform) ? go.Transform as T : go.GetComponent<T>();
}
