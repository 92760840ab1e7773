using System.Numerics;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Control;

/// <summary>
/// Exposes the touch-controls joystick to the fighter's movement, which reads its deflection
/// directly. Life cycle: becomes <see cref="Instance"/> when it starts.
/// </summary>
public sealed class MobileJoystick : Behaviour
{
    private static readonly WorldLocal<MobileJoystick?> instance = new(() => null);

    public TouchJoystick? Joystick { get; set; }

    public static MobileJoystick? Instance => instance.Value.IsAlive() ? instance.Value : null;

    /// <summary>The joystick's deflection, each component from -1 to 1 (zero without a joystick).</summary>
    public Vector2 Direction => Joystick.IsAlive() ? Joystick.Direction : Vector2.Zero;

    protected override void Start() => instance.Value = this;
}
