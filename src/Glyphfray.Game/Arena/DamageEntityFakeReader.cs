using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Arena;

/// <summary>Reads a <see cref="DamageEntityFake"/>: only where it appears; its speed comes from the real projectile.</summary>
internal static class DamageEntityFakeReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var fake = new DamageEntityFake();
        fake.spawnForwardOffset = d.Float(nameof(fake.spawnForwardOffset), fake.spawnForwardOffset);
        go.AddComponent(fake);
    }
}
