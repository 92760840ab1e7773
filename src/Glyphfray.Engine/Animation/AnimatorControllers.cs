/*
 * Keeps each world's parsed controllers by path, so animators that load the same path share one
 * immutable instance.
 */
using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Animation;

/// <summary>One world's controllers, read from content/animation/ on first use and kept.</summary>
public sealed class AnimatorControllers
{
    private readonly Dictionary<string, AnimatorController> byPath = new(StringComparer.Ordinal);

    public static AnimatorControllers Of(World world) => world.GetOrAddService(static _ => new AnimatorControllers());

    public static string FileOf(string path) => $"{AnimatorControllerReader.Folder}/{path}.json";

    /// <summary>The controller at content/animation/PATH.json ("Fighter").</summary>
    public AnimatorController Load(ContentLibrary library, string path)
    {
        if (!byPath.TryGetValue(path, out var controller))
        {
            // The library is used only when the path is not yet held. If reading throws, nothing
            // is stored and the next call tries again.
            controller = AnimatorControllerReader.Read(library.ReadObject(FileOf(path)), path);
            byPath[path] = controller;
        }

        return controller;
    }
}
