using System.Numerics;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Arena;

/// <summary>Moves its object by a velocity in its own axes every frame.</summary>
public class MoveTransform : Behaviour
{
    public Vector3 _direction;

    public void SetSpeed(Vector3 direction) => _direction = direction;

    protected override void Update() => Transform.Translate(_direction * Time.DeltaTime, Space.Self);
}
