using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Combat;

/// <summary>What a trap offers the fighter's effect call: the effect shown where it hurts someone.</summary>
public interface ITrapEffects
{
    Template? HitEffectPrefab { get; }
}
