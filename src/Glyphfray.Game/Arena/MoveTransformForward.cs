namespace Glyphfray.Game.Arena;

/// <summary>The same motion under its own name (scenery that drives forward).</summary>
public sealed class MoveTransformForward : MoveTransform
{
}
