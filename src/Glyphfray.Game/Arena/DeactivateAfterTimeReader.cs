using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Arena;

/// <summary>Reads a <see cref="DeactivateAfterTime"/>: its delay, named "time" in content.</summary>
internal static class DeactivateAfterTimeReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var component = new DeactivateAfterTime();
        component.Time = d.Float("time", component.Time);
        go.AddComponent(component);
    }
}
