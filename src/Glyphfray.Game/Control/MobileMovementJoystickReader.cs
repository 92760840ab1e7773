/*
 * Creates a MobileMovementJoystick from a content node, rejecting a range that is not positive
 * before anything is attached to the object.
 */
using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;

namespace Glyphfray.Game.Control;

/// <summary>Reads a <see cref="MobileMovementJoystick"/>: its range, axes, and the shapes of its base and knob.</summary>
internal static class MobileMovementJoystickReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var stick = new MobileMovementJoystick();
        // The pattern names the value so it is read once and then tested: 150 passes, 0 or -5
        // throws. The stick divides its drag by this range, so at 150 a 75 pixel drag writes 0.5.
        stick.movementRange = d.Int(nameof(stick.movementRange), stick.movementRange) is var range && range > 0
            ? range
            : throw d.Error(nameof(stick.movementRange), "must be positive");
        stick.useAxisX = d.Bool(nameof(stick.useAxisX), stick.useAxisX);
        stick.useAxisY = d.Bool(nameof(stick.useAxisY), stick.useAxisY);
        stick.axisXName = d.String(nameof(stick.axisXName), stick.axisXName);
        stick.axisYName = d.String(nameof(stick.axisYName), stick.axisYName);
        ComponentReference.Resolve<ScreenShape>(s, d, nameof(stick.movementBackground), go, v => stick.movementBackground = v);
        // The knob matters most: a stick that starts without one switches its object off.
        ComponentReference.Resolve<ScreenShape>(s, d, nameof(stick.movementController), go, v => stick.movementController = v);
        go.AddComponent(stick);
    }
}
