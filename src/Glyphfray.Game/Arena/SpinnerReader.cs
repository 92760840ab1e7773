/*
 * Fills a new Spinner from a content node, then attaches it to the given object.
 */
using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Arena;

/// <summary>Reads a <see cref="Spinner"/>: its turn rate and its bob.</summary>
internal static class SpinnerReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var spinner = new Spinner();
        // The key comes from nameof, so renaming a Spinner field also changes the content key
        // looked up.
        spinner.degreesPerSecond = d.Float(nameof(spinner.degreesPerSecond), spinner.degreesPerSecond);
        spinner.bobHeight = d.Float(nameof(spinner.bobHeight), spinner.bobHeight);
        spinner.bobSeconds = d.Float(nameof(spinner.bobSeconds), spinner.bobSeconds);
        go.AddComponent(spinner);
    }
}
