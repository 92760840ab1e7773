using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Arena;

/// <summary>Reads a <see cref="TransformMotion"/>: how fast it glides and how much movement makes a report due.</summary>
internal static class TransformMotionReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var motion = new TransformMotion();
        motion.lerpRate = d.Float(nameof(motion.lerpRate), motion.lerpRate);
        motion.posThreshold = d.Float(nameof(motion.posThreshold), motion.posThreshold);
        motion.rotThreshold = d.Float(nameof(motion.rotThreshold), motion.rotThreshold);
        go.AddComponent(motion);
    }
}
