using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Arena;

/// <summary>Reads a <see cref="DestroyAfterSeconds"/>: its limit, named without the field's underscore.</summary>
internal static class DestroyAfterSecondsReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var component = new DestroyAfterSeconds();
        component._timerMax = d.Float("timerMax", component._timerMax);
        go.AddComponent(component);
    }
}
