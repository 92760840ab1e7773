using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Physics;

namespace Glyphfray.Game.Arena;

/// <summary>
/// Turns its object about the vertical axis and bobs it up and down (items waiting to be taken, a
/// trap's blade). Where nothing draws it rests from the start, unless a collider turns with it.
/// </summary>
public sealed class Spinner : Behaviour
{
    public float degreesPerSecond = 90f;
    public float bobHeight;
    public float bobSeconds = 1.5f;

    private Vector3 rest;
    private float phase;

    protected override void Start()
    {
        rest = Transform.LocalPosition;
        // Neighbours should not bob in step.
        phase = GameRandom.Range(0f, 1f);
        if (!World.Process.HasGraphicsDevice && GetComponentInChildren<Collider>(includeInactive: true) is null)
        {
            // Where nothing draws, a spin that carries nothing solid is never seen: it rests. The
            // phase above is still drawn, so the game's random numbers run as where it shows.
            Enabled = false;
        }
    }

    protected override void Update()
    {
        Transform.Rotate(Vector3.UnitY, degreesPerSecond * Time.DeltaTime, Space.Self);
        if (bobHeight > 0f && bobSeconds > 0f)
        {
            phase += Time.DeltaTime / bobSeconds;
            Transform.LocalPosition = rest + new Vector3(0f, MathF.Sin(phase * MathF.Tau) * bobHeight, 0f);
        }
    }
}
