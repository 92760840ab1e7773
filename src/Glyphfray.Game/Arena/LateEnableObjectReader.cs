using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Arena;

/// <summary>Reads a <see cref="LateEnableObject"/>: its delay and the node it activates, named without the fields' underscores.</summary>
internal static class LateEnableObjectReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var late = new LateEnableObject();
        late._time = d.Float("time", late._time);
        s.NodeReference(d, "objectToEnable", go, t => late._objectToEnable = t?.GameObject);
        go.AddComponent(late);
    }
}
