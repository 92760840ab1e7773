using System.Numerics;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Arena;

/// <summary>Moves like <see cref="MoveTransform"/> with a velocity drawn once between two bounds.</summary>
public sealed class MoveTransformRandomRange : MoveTransform
{
    public Vector3 _directionMin;
    public Vector3 _directionMax;

    protected override void Start() => _direction = new Vector3(
        GameRandom.Range(_directionMin.X, _directionMax.X),
        GameRandom.Range(_directionMin.Y, _directionMax.Y),
        GameRandom.Range(_directionMin.Z, _directionMax.Z));
}
