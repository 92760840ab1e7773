using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Control;

/// <summary>Reads <see cref="OnScreenControls"/>: how much a held control lights up.</summary>
internal static class OnScreenControlsReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var controls = new OnScreenControls();
        controls.pressedAlpha = d.NonNegativeFloat(nameof(controls.pressedAlpha), controls.pressedAlpha);
        go.AddComponent(controls);
    }
}
