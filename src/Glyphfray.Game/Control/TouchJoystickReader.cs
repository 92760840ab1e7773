/*
 * Fills a new TouchJoystick from a content node, with the component's own initial values as
 * defaults, and attaches it last.
 */
using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;

namespace Glyphfray.Game.Control;

/// <summary>Reads a <see cref="TouchJoystick"/>: its radius, dead zone, and the shapes of its base and knob.</summary>
internal static class TouchJoystickReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var stick = new TouchJoystick();
        stick.radius = d.PositiveFloat(nameof(stick.radius), stick.radius);
        // Follow caps the deflection at length 1, and DeadZoned returns zero up to the dead zone,
        // so at 1 the stick could never register.
        stick.deadZone = d.NonNegativeFloat(nameof(stick.deadZone), stick.deadZone) is var dz && dz < 1f
            ? dz
            : throw d.Error(nameof(stick.deadZone), "must be below 1");
        ComponentReference.Resolve<ScreenShape>(s, d, nameof(stick.background), go, v => stick.background = v);
        ComponentReference.Resolve<ScreenShape>(s, d, nameof(stick.knob), go, v => stick.knob = v);
        go.AddComponent(stick);
    }
}
