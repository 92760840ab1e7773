namespace Glyphfray.Engine.Core;

/// <summary>The clocks of one world. Read them through <see cref="Time"/>.</summary>
public sealed class TimeState
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>A long hitch never turns into more than this much game time in one frame.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    public float TimeScale { get; set; } = 1f;

    internal double gameTime;
    internal double fixedTime;
    internal double unscaledTime;
    internal double realtimeSinceStartup;
    internal double levelLoadGameTime;
    internal float deltaTime;
    internal float unscaledDeltaTime;
    internal bool inFixedStep;
    internal long frameCount;
    internal double fixedAccumulator;

    /// <summary>Game seconds of this frame; inside a fixed step, the fixed step.</summary>
    public float DeltaTime => inFixedStep ? FixedDeltaTime : deltaTime;

    public float UnscaledDeltaTime => unscaledDeltaTime;

    /// <summary>Game time (scaled) at the start of this frame; inside a fixed step, the fixed time.</summary>
    public float GameTime => (float)(inFixedStep ? fixedTime : gameTime);

    public double GameTimeAsDouble => inFixedStep ? fixedTime : gameTime;

    public float FixedTime => (float)fixedTime;

    public float UnscaledTime => (float)unscaledTime;

    /// <summary>Real seconds since the world started, read from its clock at this moment.</summary>
    public float RealtimeSinceStartup => (float)realtimeSinceStartup;

    public double RealtimeSinceStartupAsDouble => realtimeSinceStartup;

    public float TimeSinceLevelLoad => (float)(GameTimeAsDouble - levelLoadGameTime);

    public long FrameCount => frameCount;

    public bool InFixedStep => inFixedStep;
}
