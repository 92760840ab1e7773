using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Rendering;

/// <summary>
/// Sprays small glowing squares from its object: a burst of <see cref="BurstCount"/> when it
/// starts playing and <see cref="Rate"/> a second while it emits, along its forward axis within
/// <see cref="Spread"/> degrees. Each particle lives <see cref="Lifetime"/> seconds, falls with
/// <see cref="Gravity"/> and turns from the start colour and size into the end ones. This
/// component only keeps the emitter's clock; the desktop host moves and draws the particles,
/// headless hosts never do. A pooled effect's systems start over from nothing when it is reused.
/// </summary>
public sealed class ParticleSystem : Behaviour, IReusable
{
    private float elapsed;
    private int pendingBurst;
    private float pendingRate;

    public int BurstCount { get; set; } = 10;

    /// <summary>Particles a second while emitting, on top of the burst.</summary>
    public float Rate { get; set; }

    /// <summary>Seconds one play emits (and a loop repeats its burst after).</summary>
    public float Duration { get; set; } = 0.5f;

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    public float Lifetime { get; set; } = 1f;

    /// <summary>Starting speed in units a second; each particle gets between (1 − <see cref="SpeedRandomness"/>) and 1 of it.</summary>
    public float Speed { get; set; } = 3f;

    public float SpeedRandomness { get; set; } = 0.5f;

    /// <summary>Half-angle in degrees of the cone around the forward axis (180: every direction).</summary>
    public float Spread { get; set; } = 30f;

    /// <summary>Downward acceleration in units per second squared.</summary>
    public float Gravity { get; set; }

    /// <summary>Particles start anywhere within this distance of the object.</summary>
    public float Radius { get; set; }

    public float StartSize { get; set; } = 0.1f;

    public float EndSize { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Light adds up (fire, sparks) instead of covering what is behind (smoke, dust).</summary>
    public bool Additive { get; set; }

    /// <summary>At most this many particles are alive at once.</summary>
    public int MaxParticles { get; set; } = 256;

    /// <summary>Emitting: from <see cref="Play"/> until <see cref="Duration"/> has passed (never, looping) or <see cref="Stop"/>.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds since the current play began.</summary>
    public float Time => elapsed;

    public void Play()
    {
        elapsed = 0f;
        IsPlaying = true;
        pendingBurst = BurstCount;
    }

    /// <summary>Stops emitting; particles already out live their lives.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Adds count particles at once, playing or not.</summary>
    public void Emit(int count) => pendingBurst += Math.Max(0, count);

    /// <summary>How many particles to create now, for the host that simulates them; counts as taken.</summary>
    public int TakeEmission(float seconds)
    {
        var count = pendingBurst;
        pendingBurst = 0;
        if (IsPlaying && Rate > 0f)
        {
            pendingRate += Rate * seconds;
            var whole = (int)pendingRate;
            pendingRate -= whole;
            count += whole;
        }

        return count;
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && !IsPlaying)
        {
            Play();
        }
    }

    protected override void Update()
    {
        if (!IsPlaying)
        {
            return;
        }

        elapsed += World.Time.DeltaTime;
        if (elapsed < Duration)
        {
            return;
        }

        if (Loop)
        {
            elapsed -= Math.Max(Duration, 1e-3f);
            pendingBurst += BurstCount;
        }
        else
        {
            IsPlaying = false;
        }
    }

    protected override void OnDisable() => IsPlaying = false;

    void IReusable.OnParked()
    {
    }

    /// <summary>
    /// Goes up each time a pooled effect is reused: a host's simulation of this system drops the
    /// particles of an earlier life, which it would otherwise keep moving (it may never see the
    /// system parked: parked at the end of one frame, taken again before the next is drawn).
    /// </summary>
    public int Life { get; private set; }

    /// <summary>Nothing of the last life's emission is left over: no play, no burst or fraction waiting.</summary>
    void IReusable.OnReused()
    {
        Life++;
        IsPlaying = false;
        elapsed = 0f;
        pendingBurst = 0;
        pendingRate = 0f;
    }
}
