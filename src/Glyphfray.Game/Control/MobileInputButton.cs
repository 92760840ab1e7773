using Glyphfray.Engine.Input;

namespace Glyphfray.Game.Control;

/// <summary>An on-screen button that holds a simulated button of <see cref="InputManager"/> ("Jump", "Reload") while a pointer is on it.</summary>
public sealed class MobileInputButton : ScreenControl
{
    public string keyName = string.Empty;

    public override void OnPointerDown(PointerEvent pointer) => InputManager.SetButtonDown(keyName);

    public override void OnPointerUp(PointerEvent pointer) => InputManager.SetButtonUp(keyName);
}
