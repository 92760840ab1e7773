using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Arena;

/// <summary>
/// Reads a <see cref="MoveTransform"/> or a kind that moves the same way: its velocity. Scenery
/// content names its fields without their leading underscore.
/// </summary>
internal static class MoveTransformReader
{
    public static void Read<T>(GameObject go, ContentNode d, SceneContent s) where T : MoveTransform, new()
    {
        var mover = new T();
        mover._direction = d.Vector3("direction", mover._direction);
        go.AddComponent(mover);
    }
}
