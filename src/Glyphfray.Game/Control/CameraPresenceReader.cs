using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Control;

/// <summary>Reads a <see cref="CameraPresence"/>: whether it is the camera of a local player or the overview.</summary>
internal static class CameraPresenceReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var presence = new CameraPresence();
        presence.withLocalPlayer = d.Bool(nameof(presence.withLocalPlayer), presence.withLocalPlayer);
        go.AddComponent(presence);
    }
}
