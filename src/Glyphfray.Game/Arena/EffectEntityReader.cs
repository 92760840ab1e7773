using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Arena;

/// <summary>Reads an <see cref="EffectEntity"/>: how long it lives and whether it follows the point it is played at.</summary>
internal static class EffectEntityReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var effect = new EffectEntity();
        effect.lifeTime = d.Float(nameof(effect.lifeTime), effect.lifeTime);
        effect.spawnRelateToTransform = d.Bool(nameof(effect.spawnRelateToTransform), effect.spawnRelateToTransform);
        go.AddComponent(effect);
    }
}
