namespace Glyphfray.Engine.Input;

/// <summary>
/// A named axis: keys pull it to +1 and -1, a pad stick and the mouse add their own values, and
/// the largest of the three (by size) is the axis. Only the keys' part is smoothed: it moves
/// toward its target by <see cref="Smoothing"/> units per second (0: at once); a stick already
/// moves smoothly and the mouse reports movement, not a position.
/// </summary>
public sealed class AxisBinding
{
    public required string Name { get; init; }

    public IReadOnlyList<KeyCode> Positive { get; init; } = Array.Empty<KeyCode>();

    public IReadOnlyList<KeyCode> Negative { get; init; } = Array.Empty<KeyCode>();

    public PadAxis? Pad { get; init; }

    /// <summary>Stick values below this read 0; above it the range is stretched back to 0..1.</summary>
    public float DeadZone { get; init; }

    public float PadScale { get; init; } = 1f;

    public MouseAxis Mouse { get; init; }

    /// <summary>Axis units per pixel (or per wheel notch).</summary>
    public float MouseScale { get; init; } = 1f;

    /// <summary>Units per second the keys' part moves toward its target; 0 for none.</summary>
    public float Smoothing { get; init; }

    /// <summary>Pressing the opposite key starts from 0 instead of sliding back through it.</summary>
    public bool Snap { get; init; }
}

/// <summary>A named button: held while any of its keys, mouse buttons or pad buttons is held.</summary>
public sealed class ButtonBinding
{
    public required string Name { get; init; }

    public IReadOnlyList<KeyCode> Keys { get; init; } = Array.Empty<KeyCode>();

    public IReadOnlyList<PointerButton> Mouse { get; init; } = Array.Empty<PointerButton>();

    public IReadOnlyList<PadButton> Pad { get; init; } = Array.Empty<PadButton>();
}

/// <summary>
/// Which devices feed which named axes and buttons. The game's come from content/input/bindings.json;
/// <see cref="BuiltIn"/> is what a missing or broken file falls back to, and the same as the shipped file.
/// </summary>
public sealed class InputBindings
{
    public const string File = "input/bindings.json";

    public IReadOnlyList<AxisBinding> Axes { get; init; } = Array.Empty<AxisBinding>();

    public IReadOnlyList<ButtonBinding> Buttons { get; init; } = Array.Empty<ButtonBinding>();

    public static InputBindings BuiltIn { get; } = new()
    {
        Axes = new[]
        {
            new AxisBinding
            {
                Name = "Horizontal",
                Positive = new[] { KeyCode.D, KeyCode.RightArrow },
                Negative = new[] { KeyCode.A, KeyCode.LeftArrow },
                Pad = PadAxis.LeftStickX,
                DeadZone = 0.2f,
                Smoothing = 3f,
                Snap = true,
            },
            new AxisBinding
            {
                Name = "Vertical",
                Positive = new[] { KeyCode.W, KeyCode.UpArrow },
                Negative = new[] { KeyCode.S, KeyCode.DownArrow },
                Pad = PadAxis.LeftStickY,
                DeadZone = 0.2f,
                Smoothing = 3f,
                Snap = true,
            },
            new AxisBinding { Name = "Mouse X", Mouse = MouseAxis.X, MouseScale = 0.1f, Pad = PadAxis.RightStickX, DeadZone = 0.2f, PadScale = 1.5f },
            new AxisBinding { Name = "Mouse Y", Mouse = MouseAxis.Y, MouseScale = 0.1f, Pad = PadAxis.RightStickY, DeadZone = 0.2f, PadScale = 1.5f },
            new AxisBinding { Name = "Mouse ScrollWheel", Mouse = MouseAxis.ScrollWheel, MouseScale = 0.1f },
        },
        Buttons = new[]
        {
            new ButtonBinding { Name = "Jump", Keys = new[] { KeyCode.Space }, Pad = new[] { PadButton.A } },
            new ButtonBinding { Name = "Reload", Keys = new[] { KeyCode.R }, Pad = new[] { PadButton.X } },
            new ButtonBinding { Name = "CameraMode", Keys = new[] { KeyCode.C }, Pad = new[] { PadButton.Y } },
            new ButtonBinding { Name = "Attack", Mouse = new[] { PointerButton.Left }, Pad = new[] { PadButton.RightTrigger } },
            new ButtonBinding { Name = "Weapon1", Keys = new[] { KeyCode.Alpha1 } },
            new ButtonBinding { Name = "Weapon2", Keys = new[] { KeyCode.Alpha2 } },
            new ButtonBinding { Name = "Weapon3", Keys = new[] { KeyCode.Alpha3 } },
            new ButtonBinding { Name = "Weapon4", Keys = new[] { KeyCode.Alpha4 } },
            new ButtonBinding { Name = "NextWeapon", Keys = new[] { KeyCode.Q }, Pad = new[] { PadButton.RightShoulder } },
            new ButtonBinding { Name = "PreviousWeapon", Pad = new[] { PadButton.LeftShoulder } },
        },
    };
}
