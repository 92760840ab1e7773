using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Input;
using Glyphfray.Engine.Rendering;

namespace Glyphfray.Game.Control;

/// <summary>
/// An on-screen control. It is drawn as the <see cref="ScreenShape"/> on its own object, which is
/// also where it takes pointers: <see cref="OnScreenControls"/> hands it every pointer-down that
/// lands on that shape and, later, the pointer-up of each pointer it took (wherever it comes up).
/// </summary>
public abstract class ScreenControl : Behaviour
{
    private ScreenShape? shape;

    public ScreenShape? Shape => shape.IsAlive() ? shape : shape = GetComponent<ScreenShape>();

    public bool HitTest(Vector2 screenPoint) => Shape is { } s && s.Contains(screenPoint);

    public virtual void OnPointerDown(PointerEvent pointer)
    {
    }

    public virtual void OnPointerUp(PointerEvent pointer)
    {
    }
}
