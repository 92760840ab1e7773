/*
 * Builds a ResponsiveCamera from a content node, passing the component's own initial 16 and 9 as
 * the defaults for its two sides, and attaches it once both are set.
 */
using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Control;

/// <summary>Reads a <see cref="ResponsiveCamera"/>: the designed aspect ratio.</summary>
internal static class ResponsiveCameraReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var camera = new ResponsiveCamera();
        camera.targetWidth = d.PositiveFloat(nameof(camera.targetWidth), camera.targetWidth);
        camera.targetHeight = d.PositiveFloat(nameof(camera.targetHeight), camera.targetHeight);
        go.AddComponent(camera);
    }
}
