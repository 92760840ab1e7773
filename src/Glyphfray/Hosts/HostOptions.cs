using System.Globalization;

namespace Glyphfray.Hosts;

/// <summary>What the command line and the environment ask of this process.</summary>
public sealed class HostOptions
{
    public const string DedicatedServerFlag = "-gameServerStart";
    public const string HeadlessFlag = "-headless";
    public const string QuitAfterFramesFlag = "-quitAfterFrames";
    public const string QuitAfterSecondsFlag = "-quitAfterSeconds";
    public const string ScreenshotFlag = "-screenshot";
    public const string ScreenshotFrameFlag = "-screenshotFrame";
    public const string PreviewLayoutFlag = "-previewLayout";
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

    /// <summary>A layout file to open over the start screen (designers' preview, widget tests).</summary>
    public string? PreviewLayout { get; private init; }

    public static HostOptions Parse(string[] args, Func<string, string?> getEnv)
    {
        var reason = Has(args, DedicatedServerFlag) ? "dedicated server"
            : Has(args, HeadlessFlag) ? "asked for"
            : OperatingSystem.IsLinux() && string.IsNullOrEmpty(getEnv("DISPLAY")) && string.IsNullOrEmpty(getEnv("WAYLAND_DISPLAY"))
                ? "no display (neither DISPLAY nor WAYLAND_DISPLAY is set)"
                : null;
        return new HostOptions(args)
        {
            Headless = reason is not null,
            HeadlessReason = reason ?? string.Empty,
            QuitAfterFrames = Number(args, QuitAfterFramesFlag, int.Parse),
            QuitAfterSeconds = Number(args, QuitAfterSecondsFlag, s => double.Parse(s, CultureInfo.InvariantCulture)),
            ScreenshotPath = Value(args, ScreenshotFlag),
            PreviewLayout = Value(args, PreviewLayoutFlag),
            ScreenshotFrame = Number(args, ScreenshotFrameFlag, int.Parse) ?? DefaultScreenshotFrame,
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
