using Glyphfray.Engine.Core;
using Glyphfray.Engine.Physics;

namespace Glyphfray.Game.Arena;

/// <summary>
/// The shooter's own visual copy of a projectile: flies beside the real one, which the shooter's
/// screen shows without its trail. No contacts, no replication, no lifetime of its own.
/// </summary>
public sealed class DamageEntityFake : Behaviour
{
    public float spawnForwardOffset;
    public float speed;
    public Transform? AttackerTransformDamageLaunch { get; set; }

    private Rigidbody? body;

    public void InitAttacker(Transform launch, float deviationX, float deviationY)
    {
        AttackerTransformDamageLaunch = launch;
        var euler = launch.EulerAngles;
        Transform.Rotation = Rotation.Euler(euler.X + deviationX, euler.Y + deviationY, euler.Z);
        Transform.Position = launch.Position + Transform.Forward * spawnForwardOffset;
    }

    protected override void FixedUpdate()
    {
        body ??= GetComponent<Rigidbody>();
        var velocity = Transform.Forward * speed * 0.1f;
        if (body is not null)
        {
            body.Velocity = velocity;
        }
        else
        {
            Transform.Position += velocity * Time.FixedDeltaTime;
        }
    }
}
