using Glyphfray.Engine.Core;
using Glyphfray.Engine.Input;

namespace Glyphfray.Game.Control;

/// <summary>
/// The on-screen attack button. It keeps its own flag rather than a simulated button because the
/// movement reads it directly every physics step, on every platform.
/// Life cycle: the flag is cleared when it starts and whenever it is enabled.
/// </summary>
public sealed class AttackButton : ScreenControl
{
    private static readonly WorldLocal<bool> pressed = new(() => false);

    public static bool IsPressed
    {
        get => pressed.Value;
        private set => pressed.Value = value;
    }

    protected override void OnEnable() => IsPressed = false;

    protected override void Start() => IsPressed = false;

    public void OnPressDown() => IsPressed = true;

    public void OnPressUp() => IsPressed = false;

    public override void OnPointerDown(PointerEvent pointer) => OnPressDown();

    public override void OnPointerUp(PointerEvent pointer) => OnPressUp();
}
