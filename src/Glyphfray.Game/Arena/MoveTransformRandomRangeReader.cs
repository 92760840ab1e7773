using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Arena;

/// <summary>Reads a <see cref="MoveTransformRandomRange"/>: the bounds its velocity is drawn between.</summary>
internal static class MoveTransformRandomRangeReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var mover = new MoveTransformRandomRange();
        mover._directionMin = d.Vector3("directionMin", mover._directionMin);
        mover._directionMax = d.Vector3("directionMax", mover._directionMax);
        go.AddComponent(mover);
    }
}
