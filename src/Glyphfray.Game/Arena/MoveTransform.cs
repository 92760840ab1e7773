using System.Numerics;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Arena;

/// <summary>Moves its object by a velocity in its own axes every frame.</summary>
public class MoveTransform : Behaviour, IReusable
{
    public Vector3 _direction;

    // The velocity as built: a pooled car given another speed by its spawner drives at its own again when reused.
    private Vector3 built;

    public void SetSpeed(Vector3 direction) => _direction = direction;

    protected override void Awake() => built = _direction;

    protected override void Update() => Transform.Translate(_direction * Time.DeltaTime, Space.Self);

    void IReusable.OnParked()
    {
    }

    void IReusable.OnReused() => _direction = built;
}
