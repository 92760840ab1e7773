using System.Globalization;

namespace Glyphfray.Hosts;

/// <summary>What the command line and the environment ask of this process.</summary>
public sealed class HostOptions
{
    public const string DedicatedServerFlag = Game.Bootstrap.BaseNetworkGameInstance.ARG_SERVER_START;
    public const string HeadlessFlag = Game.Bootstrap.CommandLineFlags.HEADLESS;
    public const string QuitAfterFramesFlag = Game.Bootstrap.CommandLineFlags.QUIT_AFTER_FRAMES;
    public const string QuitAfterSecondsFlag = Game.Bootstrap.CommandLineFlags.QUIT_AFTER_SECONDS;
    public const string ScreenshotFlag = Game.Bootstrap.CommandLineFlags.SCREENSHOT;
    public const string ScreenshotFrameFlag = Game.Bootstrap.CommandLineFlags.SCREENSHOT_FRAME;
    public const string PreviewLayoutFlag = Game.Bootstrap.CommandLineFlags.PREVIEW_LAYOUT;
    public const string BenchmarkFramesFlag = Game.Bootstrap.CommandLineFlags.BENCHMARK_FRAMES;
    public const string ScreenshotWhenShownFlag = Game.Bootstrap.CommandLineFlags.SCREENSHOT_WHEN_SHOWN;
    public const string ScreenshotDelayFlag = Game.Bootstrap.CommandLineFlags.SCREENSHOT_DELAY;
    public const string BatchingCheckFlag = Game.Bootstrap.CommandLineFlags.BATCHING_CHECK;
    public const string ShadeCheckFlag = Game.Bootstrap.CommandLineFlags.SHADE_CHECK;
    public const int DefaultScreenshotFrame = 30;

    private HostOptions(string[] args) => Args = args;

    public string[] Args { get; }

    /// <summary>No window: a dedicated server, an explicit -headless, or nowhere to show one.</summary>
    public bool Headless { get; private init; }

    /// <summary>Why the process runs headless, for its first log line.</summary>
    public string HeadlessReason { get; private init; } = string.Empty;

    /// <summary>Stop cleanly after this many frames (tests).</summary>
    public int? QuitAfterFrames { get; private init; }

    /// <summary>Stop cleanly after this many real seconds (tests).</summary>
    public double? QuitAfterSeconds { get; private init; }

    /// <summary>Write a PNG of the picture here, then quit (desktop only).</summary>
    public string? ScreenshotPath { get; private init; }

    /// <summary>Frames drawn before the screenshot is taken, so the first layout and uploads are done.</summary>
    public int ScreenshotFrame { get; private init; } = DefaultScreenshotFrame;

    /// <summary>
    /// Take the screenshot once a widget with this id shows on an open screen (and
    /// <see cref="ScreenshotDelay"/> seconds more), instead of at a frame number.
    /// </summary>
    public string? ScreenshotWhenShown { get; private init; }

    /// <summary>Real seconds between the widget of <see cref="ScreenshotWhenShown"/> showing and the screenshot.</summary>
    public double ScreenshotDelay { get; private init; }

    /// <summary>
    /// At the screenshot's frame, also write the 3D scene drawn merged and drawn shape by shape
    /// (this path with "-merged.png" and "-separate.png"), for tests to compare.
    /// </summary>
    public string? BatchingCheck { get; private init; }

    /// <summary>
    /// At the screenshot's frame, also write the whole window drawn with a see-through backdrop's
    /// shade laid on the picture beneath and with the backdrop blended over it (this path with
    /// "-shaded.png" and "-blended.png"), for tests to compare.
    /// </summary>
    public string? ShadeCheck { get; private init; }

    /// <summary>A layout file to open over the start screen (designers' preview, widget tests).</summary>
    public string? PreviewLayout { get; private init; }

    /// <summary>Time this many frames of the running match with no frame cap, print the figures, then quit (desktop only).</summary>
    public int? BenchmarkFrames { get; private init; }

    /// <summary>Seconds between two metrics lines of a dedicated server; 0 for none.</summary>
    public double MetricsInterval { get; private init; } = DefaultMetricsInterval;

    /// <summary>Loopback port of the metrics text endpoint; none for no endpoint.</summary>
    public int? MetricsPort { get; private init; }

    /// <summary>What was wrong with the host's own flags, for the log once there is one.</summary>
    public IReadOnlyList<string> Warnings { get; private init; } = Array.Empty<string>();

    public const double DefaultMetricsInterval = 60;

    public static HostOptions Parse(string[] args, Func<string, string?> getEnv)
    {
        var reason = Has(args, DedicatedServerFlag) ? "dedicated server"
            : Has(args, HeadlessFlag) ? "asked for"
            : OperatingSystem.IsLinux() && string.IsNullOrEmpty(getEnv("DISPLAY")) && string.IsNullOrEmpty(getEnv("WAYLAND_DISPLAY"))
                ? "no display (neither DISPLAY nor WAYLAND_DISPLAY is set)"
                : null;
        var warnings = new List<string>();
        var interval = Lenient(args, Game.Bootstrap.CommandLineFlags.METRICS_INTERVAL, DefaultMetricsInterval, warnings);
        if (interval < 0)
        {
            warnings.Add($"{Game.Bootstrap.CommandLineFlags.METRICS_INTERVAL} {interval} is below 0; using 0 (no metrics lines).");
            interval = 0;
        }

        var port = Value(args, Game.Bootstrap.CommandLineFlags.METRICS_PORT) is null
            ? (int?)null
            : (int)Lenient(args, Game.Bootstrap.CommandLineFlags.METRICS_PORT, 0, warnings);
        return new HostOptions(args)
        {
            MetricsInterval = interval,
            MetricsPort = port is > 0 ? port : null,
            Warnings = warnings,
            Headless = reason is not null,
            HeadlessReason = reason ?? string.Empty,
            QuitAfterFrames = Number(args, QuitAfterFramesFlag, int.Parse),
            QuitAfterSeconds = Number(args, QuitAfterSecondsFlag, s => double.Parse(s, CultureInfo.InvariantCulture)),
            ScreenshotPath = Value(args, ScreenshotFlag),
            BatchingCheck = Value(args, BatchingCheckFlag),
            ShadeCheck = Value(args, ShadeCheckFlag),
            PreviewLayout = Value(args, PreviewLayoutFlag),
            ScreenshotWhenShown = Value(args, ScreenshotWhenShownFlag),
            ScreenshotDelay = Number(args, ScreenshotDelayFlag, s => double.Parse(s, CultureInfo.InvariantCulture)) ?? 0,
            ScreenshotFrame = Number(args, ScreenshotFrameFlag, int.Parse) ?? DefaultScreenshotFrame,
            BenchmarkFrames = Number(args, BenchmarkFramesFlag, int.Parse) is { } n && n > 0 ? n
                : Has(args, BenchmarkFramesFlag) ? throw new ArgumentException($"{BenchmarkFramesFlag} needs a number of frames above 0.") : null,
        };
    }

    private static bool Has(string[] args, string flag) =>
        args.Any(a => string.Equals(a, flag, StringComparison.OrdinalIgnoreCase));

    private static string? Value(string[] args, string flag)
    {
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (string.Equals(args[i], flag, StringComparison.OrdinalIgnoreCase))
            {
                return args[i + 1];
            }
        }

        return null;
    }

    /// <summary>A number flag that falls back to its default with a warning instead of stopping the process.</summary>
    private static double Lenient(string[] args, string flag, double fallback, List<string> warnings)
    {
        var text = Value(args, flag);
        if (text is null)
        {
            return fallback;
        }

        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value))
        {
            return value;
        }

        warnings.Add($"{flag} '{text}' is not a number; using {fallback.ToString(CultureInfo.InvariantCulture)}.");
        return fallback;
    }

    private static T? Number<T>(string[] args, string flag, Func<string, T> parse) where T : struct
    {
        var text = Value(args, flag);
        if (text is null)
        {
            return null;
        }

        try
        {
            return parse(text);
        }
        catch (FormatException)
        {
            throw new ArgumentException($"{flag} needs a number, not '{text}'.");
        }
    }
}
