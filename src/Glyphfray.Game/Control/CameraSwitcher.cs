using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Settings;

namespace Glyphfray.Game.Control;

/// <summary>
/// The match camera's two modes. Mode 1, over the shoulder: the camera rides on the local
/// player's fighter at a fixed local pose and turns with it. Mode 0, overhead: the camera is
/// free and its <see cref="FollowCamera"/> glides after the fighter. The camera-mode button
/// ("CameraMode": C, pad Y, or the on-screen button) cycles them.
/// The mode is per world and survives scene loads; it is 0 until the first switcher has started.
/// Life cycle: started (mode 1 applied 0.44 s later, or the mode of "-cameraMode N"); every
/// frame: the mode button, and a local player that has appeared since mode 1 was applied gets the
/// camera (what <see cref="UpdateMode1"/> does once the match screen has faded in).
/// </summary>
public sealed class CameraSwitcher : Behaviour
{
    public const float START_DELAY = 0.44f;

    /// <summary>Starts in this mode instead of mode 1 (tools and tests that look at the overhead view).</summary>
    public const string ARG_CAMERA_MODE = "-cameraMode";

    public static readonly Vector3 MODE1_TARGET_OFFSET = new(0f, 0.37f, 3.21f);
    public const float MODE1_X_ROTATION = 16.49f;
    public static readonly Vector3 MODE1_LOCAL_EULER = new(12.703f, 3f, 0f);
    public static readonly Vector3 MODE1_LOCAL_POSITION = new(-0.319999f, 2.76f, -4f);
    public static readonly Vector3 MODE0_TARGET_OFFSET = new(0f, 5.6f, -5.46f);
    public const float MODE0_X_ROTATION = 50.5f;
    public const float MODE_DAMPING = 65f;
    public const float MODE_Y_ROTATION = 0f;
    public const float MODE_ZOOM_DISTANCE = 10f;

    private static readonly WorldLocal<int> mode = new(() => 0);
    private static readonly WorldLocal<CameraAction?> switched = new(() => null);

    /// <summary>The match camera's follow camera.</summary>
    public FollowCamera? _followCamera;

    private bool started;

    public delegate void CameraAction();

    /// <summary>The mode in use: 1 over the shoulder, 0 overhead.</summary>
    public static int Mode => mode.Value;

    private static int _mode
    {
        get => mode.Value;
        set => mode.Value = value;
    }

    /// <summary>Raised after every <see cref="SetMode"/>.</summary>
    public static event CameraAction? OnCameraActionSwitched
    {
        add => switched.Value += value;
        remove => switched.Value -= value;
    }

    protected override void Start() => Invoke(ApplyStartMode, START_DELAY);

    private void ApplyStartMode()
    {
        var args = Application.CommandLineArgs ?? Array.Empty<string>();
        _mode = BaseNetworkGameInstance.ReadArgsInt(args, ARG_CAMERA_MODE, 1) == 0 ? 0 : 1;
        started = true;
        SetMode(_mode);
    }

    protected override void Update()
    {
        if (InputManager.GetButtonDown(InputManager.BUTTON_CAMERA_MODE))
        {
            OnButtonSwitchMode();
        }

        if (started && _mode == 1 && GameModel.LocalPlayer is { } player && Transform.Parent != player.Transform)
        {
            SetMode(1);
        }
    }

    /// <summary>Applies a mode's row of the table; any index but 0 and 1 changes nothing in the camera.</summary>
    public void SetMode(int index)
    {
        if (index == 1)
        {
            Apply(MODE1_TARGET_OFFSET, MODE1_X_ROTATION, enabled: false);
            if (GameModel.LocalPlayer is { } player)
            {
                Transform.SetParent(player.Transform);
            }

            Transform.LocalEulerAngles = MODE1_LOCAL_EULER;
            Transform.LocalPosition = MODE1_LOCAL_POSITION;
        }
        else if (index == 0)
        {
            Apply(MODE0_TARGET_OFFSET, MODE0_X_ROTATION, enabled: true);
            Transform.SetParent(null);
        }

        switched.Value?.Invoke();
    }

    /// <summary>For the camera-mode button: 1 → 0 → 1.</summary>
    public void OnButtonSwitchMode()
    {
        _mode++;
        if (_mode > 1)
        {
            _mode = 0;
        }

        SetMode(_mode);
    }

    /// <summary>Applies mode 1 again (to attach to a local player that did not exist before), keeping the mode.</summary>
    public void UpdateMode1() => SetMode(1);

    private void Apply(Vector3 offset, float xRotation, bool enabled)
    {
        if (_followCamera is not { } follow)
        {
            return;
        }

        follow.targetOffset = offset;
        follow.damping = MODE_DAMPING;
        follow.xRotation = xRotation;
        follow.yRotation = MODE_Y_ROTATION;
        follow.zoomDistance = MODE_ZOOM_DISTANCE;
        follow.Enabled = enabled;
    }
}
