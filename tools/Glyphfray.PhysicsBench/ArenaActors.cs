/*
 * Gives the physics benchmark its moving actors. Runner steers a rigidbody at a steady horizontal
 * speed, picks a new heading whenever its timer runs out, and counts contacts for the final
 * report. Shot leaves its velocity alone and only puts itself back inside when it has crossed the
 * arena's edge.
 */
using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Physics;

namespace Glyphfray.PhysicsBench;

/// <summary>Runs about the arena, turning now and then, and counts what hits it.</summary>
internal sealed class Runner : Behaviour
{
    private Rigidbody body = null!;
    private Vector3 heading;
    private float untilTurn;

    public int Hits { get; private set; }

    public int LavaSteps { get; private set; }

    protected override void Start()
    {
        body = GetComponent<Rigidbody>()!;
        Turn();
    }

    protected override void FixedUpdate()
    {
        untilTurn -= World.Time.DeltaTime;
        if (untilTurn <= 0f)
        {
            Turn();
        }

        // Set again each step so that collisions cannot wear the speed down; the vertical part is
        // kept, leaving falling to the physics.
        body.Velocity = new Vector3(heading.X, body.Velocity.Y, heading.Z);
    }

    protected override void OnTriggerEnter(Collider other) => Hits++;

    protected override void OnCollisionStay(Collision collision)
    {
        if (collision.Tag == "Lava")
        {
            LavaSteps++;
        }
    }

    private void Turn()
    {
        var angle = World.Random.Range(0f, MathF.Tau);
        // The cosine and sine form a unit vector, so the speed is 4 whatever the angle.
        heading = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * 4f;
        untilTurn = World.Random.Range(0.5f, 2f);
        Transform.Rotation = Rotation.Euler(0f, angle * Rotation.Rad2Deg, 0f);
    }
}

/// <summary>A projectile that flies straight and comes back in at the other side when it leaves the arena.</summary>
internal sealed class Shot : Behaviour
{
    public const float Half = 30f;

    protected override void FixedUpdate()
    {
        var p = Transform.Position;
        if (MathF.Abs(p.X) > Half || MathF.Abs(p.Z) > Half)
        {
            // Mirrors both axes: a shot at X 31, Z 10 moves to X -28.5, Z -9.5. The factor 0.95
            // lands it inside the limit, so the next step does not move it again.
            Transform.Position = new Vector3(-Math.Clamp(p.X, -Half, Half) * 0.95f, p.Y, -Math.Clamp(p.Z, -Half, Half) * 0.95f);
        }
    }
}
