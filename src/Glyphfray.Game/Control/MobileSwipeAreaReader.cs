/*
 * Fills a MobileSwipeArea from a content node and attaches it to the object.
 */
using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Control;

/// <summary>Reads a <see cref="MobileSwipeArea"/>: its two axes and their sensitivities.</summary>
internal static class MobileSwipeAreaReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var area = new MobileSwipeArea();
        area.useAxisX = d.Bool(nameof(area.useAxisX), area.useAxisX);
        area.useAxisY = d.Bool(nameof(area.useAxisY), area.useAxisY);
        // Both names start as the movement axes, so an area meant for aiming has to name its axes
        // in the content.
        area.axisXName = d.String(nameof(area.axisXName), area.axisXName);
        area.axisYName = d.String(nameof(area.axisYName), area.axisYName);
        // The area normalises the scaled drag, so sensitivities only tilt its direction: (3, 4)
        // with 2 and 1 becomes (6, 4), then about (0.83, 0.55).
        area.xSensitivity = d.Float(nameof(area.xSensitivity), area.xSensitivity);
        area.ySensitivity = d.Float(nameof(area.ySensitivity), area.ySensitivity);
        go.AddComponent(area);
    }
}
