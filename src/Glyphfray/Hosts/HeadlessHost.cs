using System.Diagnostics;
using System.Runtime.InteropServices;
using Glyphfray.Engine.Core;

namespace Glyphfray.Hosts;

/// <summary>
/// Runs the world with no window: the dedicated server, and the headless client of tests. It
/// never touches the windowing library, so it runs with no display and no GL or SDL video.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>Frame rate when the game has not set one: a server still should not spin a core.</summary>
    public const int DefaultFrameRate = 60;

    public const string FirstFrameLine = "Running: the first frame is done.";

    private readonly HostOptions options;
    private volatile string? stopSignal;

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
            return 1;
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
            if (options.ScreenshotPath is not null)
            {
                w.Logger.Warning($"{HostOptions.ScreenshotFlag} needs a window; a headless process draws nothing.");
            }
        });
        using var closing = HostWorld.Closing(world);
        var pacer = new FramePacer();
        var clock = Stopwatch.StartNew();
        var frames = 0;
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
                why = signal;
                break;
            }

            if (frames >= options.QuitAfterFrames || clock.Elapsed.TotalSeconds >= options.QuitAfterSeconds)
            {
                why = "the test limit was reached";
                break;
            }

            world.Frame();
            if (++frames == 1)
            {
                // Scripts and tests wait for this line: the scene is built and the loop is running.
                world.Logger.Info(FirstFrameLine);
            }

            var rate = world.Process.TargetFrameRate;
            pacer.Wait(rate > 0 ? rate : DefaultFrameRate);
        }

        world.Logger.Info($"Stopping after {frames} frames: {why}.");
        return 0;
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        stopSignal = context.Signal == PosixSignal.SIGINT ? "interrupted (SIGINT)" : "terminated (SIGTERM)";
    }
}
