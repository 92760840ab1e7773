using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Control;

/// <summary>Reads a <see cref="MobileJoystick"/>: the touch joystick it exposes.</summary>
internal static class MobileJoystickReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var joystick = go.AddComponent<MobileJoystick>();
        ComponentReference.Resolve<TouchJoystick>(s, d, nameof(joystick.Joystick), go, v => joystick.Joystick = v);
    }
}
