using System.Diagnostics;
using System.Runtime.InteropServices;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Engine.Operations;

namespace Glyphfray.Hosts;

/// <summary>
/// Runs the world with no window: the dedicated server, and the headless client of tests. It
/// never touches the windowing library, so it runs with no display and no GL or SDL video.
/// A dedicated server also gets what an operator needs (ServerOperations): a metrics line at an
/// interval and perhaps a metrics endpoint, the orchestrator's sidecar when the environment names
/// one, and a drain on SIGTERM or SIGINT: no new players, the clients told why, then exit 0.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>Frame rate when the game has not set one: a server still should not spin a core.</summary>
    public const int DefaultFrameRate = 60;

    public const string FirstFrameLine = "Running: the first frame is done.";

    /// <summary>Longest a drain keeps the loop running so that the goodbyes get out.</summary>
    public const double DrainSeconds = 1.5;

    public const string DrainReason = "the server is shutting down";

    private readonly HostOptions options;
    private volatile string? stopSignal;
    private int signals;

    private HeadlessHost(HostOptions options) => this.options = options;

    public static int Run(HostOptions options)
    {
        try
        {
            return new HeadlessHost(options).Run();
        }
        catch (Exception e)
        {
            new ConsoleLogSink().Write(LogLevel.Error, $"The game stopped: {e}");
            return ExitCodes.Crashed;
        }
    }

    private int Run()
    {
        // A signal asks the loop to stop instead of killing the process, so the frame in progress
        // ends and the world is disposed (connections closed, settings flushed) before exit code 0.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        var world = HostWorld.Create(options, hasGraphicsDevice: false, configure: w =>
        {
            w.Logger.Info($"Glyphfray {w.Process.Version} headless ({options.HeadlessReason}).");
            foreach (var warning in options.Warnings)
            {
                w.Logger.Warning(warning);
            }

            if (options.ScreenshotPath is not null)
            {
                w.Logger.Warning($"{HostOptions.ScreenshotFlag} needs a window; a headless process draws nothing.");
            }
        });
        using var closing = HostWorld.Closing(world);
        using var operations = new ServerOperations(world, options, Environment.GetEnvironmentVariable);
        var pacer = new FramePacer();
        var clock = Stopwatch.StartNew();
        var frames = 0;
        double? drainUntil = null;
        string why;
        while (true)
        {
            if (world.Process.QuitRequested)
            {
                why = "the game quit";
                break;
            }

            if (stopSignal is { } signal)
            {
                if (drainUntil is null && signals == 1 && operations.BeginDrain(DrainReason))
                {
                    drainUntil = clock.Elapsed.TotalSeconds + DrainSeconds;
                }

                if (drainUntil is null || clock.Elapsed.TotalSeconds >= drainUntil || signals > 1 || operations.Drained)
                {
                    why = signal;
                    break;
                }
            }

            if (frames >= options.QuitAfterFrames || clock.Elapsed.TotalSeconds >= options.QuitAfterSeconds)
            {
                why = "the test limit was reached";
                break;
            }

            var started = Stopwatch.GetTimestamp();
            world.Frame();
            operations.AfterFrame(Stopwatch.GetElapsedTime(started));
            if (++frames == 1)
            {
                // Scripts and tests wait for this line: the scene is built and the loop is running.
                world.Logger.Info(FirstFrameLine);
            }

            var rate = world.Process.TargetFrameRate;
            pacer.Wait(rate > 0 ? rate : DefaultFrameRate);
        }

        world.Logger.Info($"Stopping after {frames} frames: {why}.");
        operations.Stop();
        return world.Process.QuitRequested ? world.Process.ExitCode : ExitCodes.Ok;
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Interlocked.Increment(ref signals);
        stopSignal = context.Signal == PosixSignal.SIGINT ? "interrupted (SIGINT)" : "terminated (SIGTERM)";
    }
}
