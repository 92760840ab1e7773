/*
 * Adds a CameraSwitcher to the object, then links its follow camera by node path.
 */
using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Control;

/// <summary>Reads a <see cref="CameraSwitcher"/>: the match camera's follow camera.</summary>
internal static class CameraSwitcherReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var switcher = go.AddComponent<CameraSwitcher>();
        // Runs once the tree is built; without a path the field stays null and SetMode skips the
        // follow settings.
        ComponentReference.Resolve<FollowCamera>(s, d, nameof(switcher._followCamera), go, v => switcher._followCamera = v);
    }
}
