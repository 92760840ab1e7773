/*
 * Forwards to the clocks of World.Current, looked up again on each access, so code must run with
 * its own world current.
 */
namespace Glyphfray.Engine.Core;

/// <summary>The running world's clocks.</summary>
public static class Time
{
    private static TimeState State => World.Current.Time;

    /// <summary>
    /// Inside a fixed step this equals FixedDeltaTime, 0.02 by default.
    /// </summary>
    public static float DeltaTime => State.DeltaTime;

    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;

    public static float FixedDeltaTime => State.FixedDeltaTime;

    public static float GameTime => State.GameTime;

    public static float UnscaledTime => State.UnscaledTime;

    /// <summary>
    /// Asks the world, not State, whose stored realtime is only as fresh as its last write.
    /// </summary>
    public static float RealtimeSinceStartup => World.Current.ReadRealtime();

    public static float TimeSinceLevelLoad => State.TimeSinceLevelLoad;

    public static long FrameCount => State.FrameCount;

    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value;
    }
}
