using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Arena;

/// <summary>
/// Reads a <see cref="CharacterModel"/>: its attachment points as node paths; a point left out is
/// found by its node name when the model wakes.
/// </summary>
internal static class CharacterModelReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var model = go.AddComponent<CharacterModel>();
        s.NodeReference(d, nameof(model.headContainer), go, t => model.headContainer = t);
        s.NodeReference(d, nameof(model.rightHandContainer), go, t => model.rightHandContainer = t);
        s.NodeReference(d, nameof(model.leftHandContainer), go, t => model.leftHandContainer = t);
        s.NodeReference(d, nameof(model.shieldContainer), go, t => model.shieldContainer = t);
    }
}
