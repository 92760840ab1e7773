using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Control;

/// <summary>Reads a <see cref="MobileInputButton"/>: the simulated button it holds.</summary>
internal static class MobileInputButtonReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var button = new MobileInputButton();
        button.keyName = d.String(nameof(button.keyName));
        go.AddComponent(button);
    }
}
