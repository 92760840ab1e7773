/*
 * Holds the table of command-line flags that argument checking and the help text share; it
 * describes flags and does not act on them. Find matches one argument to its entry in All, and
 * Problems sends a whole command line through Find, using the entry's Value to tell whether the
 * next argument belongs to the flag. HelpText prints the same entries in table order, with Usage
 * giving each its left column. The table is filled once and not changed here afterwards, so the
 * methods can be called in any order.
 */
using System.Text;
using Glyphfray.Engine.Storage;

namespace Glyphfray.Game.Bootstrap;

/// <summary>One command-line flag: its name, the name of its value (none for a switch), and what it does.</summary>
public sealed record CommandLineFlag(string Name, string? Value, string Meaning, bool IgnoresCase = false);

/// <summary>
/// Every flag the game's processes understand, in the order <c>--help</c> lists them (the README's
/// table says the same). Game flags match exactly; the host's own flags in any case.
/// </summary>
public static class CommandLineFlags
{
    /// <summary>
    /// Has to stay a compile-time constant, as does the short form, because WantsHelp uses both in
    /// an "is" pattern.
    /// </summary>
    public const string HELP = "--help";
    /// <summary>
    /// Has no entry of its own in All: Find maps it to the entry of the long form, whose meaning
    /// mentions it.
    /// </summary>
    public const string HELP_SHORT = "-h";
    /// <summary>
    /// The entries for this name and those down to SHADE_CHECK set IgnoresCase, so "-HEADLESS" is
    /// recognised as well.
    /// </summary>
    public const string HEADLESS = "-headless";
    public const string QUIT_AFTER_FRAMES = "-quitAfterFrames";
    public const string QUIT_AFTER_SECONDS = "-quitAfterSeconds";
    /// <summary>
    /// Other names begin with this one, which is harmless because Find compares whole names, not
    /// prefixes.
    /// </summary>
    public const string SCREENSHOT = "-screenshot";
    public const string SCREENSHOT_FRAME = "-screenshotFrame";
    public const string PREVIEW_LAYOUT = "-previewLayout";
    public const string BENCHMARK_FRAMES = "-benchmarkFrames";
    public const string SCREENSHOT_WHEN_SHOWN = "-screenshotWhenShown";
    public const string SCREENSHOT_DELAY = "-screenshotDelay";
    public const string BATCHING_CHECK = "-batchingCheck";
    public const string SHADE_CHECK = "-shadeCheck";
    /// <summary>
    /// From here on the entries leave IgnoresCase false, so "-MAXFAULTS" finds no entry and
    /// Problems reports it as unknown.
    /// </summary>
    public const string METRICS_INTERVAL = "-metricsInterval";
    public const string METRICS_PORT = "-metricsPort";
    public const string MAX_FAULTS = "-maxFaults";
    public const string JOIN_TIMEOUT = "-joinTimeout";
    public const string IDLE_TIMEOUT = "-idleTimeout";

    /// <summary>
    /// A flag without an entry here is reported by Problems as unknown. Value must be null exactly
    /// for switches: a name there makes Problems take the next argument as the flag's value.
    /// Defaults and ranges in the meanings are only text for the reader; nothing in this class
    /// applies them, so they have to be kept in step with the code that reads each flag.
    /// </summary>
    public static IReadOnlyList<CommandLineFlag> All { get; } = new CommandLineFlag[]
    {
        new(BaseNetworkGameInstance.ARG_SERVER_START, null, "run as a dedicated server: no window, 30 frames per second"),
        new(BaseNetworkGameInstance.ARG_SERVER_PORT, "P", "listening port of a dedicated server (1 to 65535; a port that cannot be opened ends the process with exit code 4)"),
        new(BaseNetworkGameInstance.ARG_SERVER_MAX_CONNECTIONS, "N", "maximum number of client connections"),
        new(BaseNetworkGameInstance.ARG_SERVER_GAME_ONLINE_SCENE, "NAME", "match scene the server loads (`Arena`, `Foundry`; another name ends the process with exit code 4)"),
        new(BaseNetworkGameInstance.ARG_SERVER_GAME_RULE, "NAME", "match rule, by name (`FreeForAll`, `TimedBrawl`, `FoundryBrawl`; an unknown name runs without a rule)"),
        new(BaseNetworkGameInstance.ARG_SERVER_BOT_COUNT, "N", "bots the rule adds (0 when not given to a dedicated server)"),
        new(MAX_FAULTS, "N", "refused messages a client may have on its account before the server disconnects it (default 50, one forgiven every 5 s; 0: never)"),
        new(JOIN_TIMEOUT, "S", "seconds a client may take to load the match and become ready before it is disconnected (default 30; 0: no limit)"),
        new(IDLE_TIMEOUT, "S", "seconds a client may send nothing before it is disconnected (default 600; 0: no limit)"),
        new(METRICS_INTERVAL, "S", "a dedicated server logs a metrics line every S seconds (default 60; 0: never)"),
        new(METRICS_PORT, "P", "a dedicated server also serves its metrics as text at http://127.0.0.1:P/metrics"),
        new(CommandLineLauncher.ARG_HOST, null, "host a match at once from this process (server and player; with a window, the camera follows the host's own fighter); takes `-gameServerPort`, `-gameOnlineScene`, `-gameRule`, `-gameBotCount`"),
        new(CommandLineLauncher.ARG_CONNECT, "HOST:PORT", "join a server at that address; without a display the process is a headless client, not a dedicated server, and exits when its connection ends (exit code 2 if it never connected, 3 if it was lost)"),
        new(CommandLineLauncher.ARG_PLAYER_NAME, "NAME", "play under this name (it is saved as the player's name)"),
        new(CommandLineLauncher.ARG_SCRIPTED_INPUT, "attack", "a script plays the fighter through the same input a person uses (it holds keys and the mouse button of an in-memory device): it turns toward the nearest opponent, walks up to it and attacks, spends stat points and asks to respawn (`lava` instead: it walks into the lava and stays dead)"),
        new(Menus.MenuScript.ARG_MENU_SCRIPT, "STEPS", "play the main menu by these comma-separated steps, each pressing a button or filling a field as a player would (`lan`, `create`, `map:NAME`, `players:N`, `bots:N`, `time:N`, `host`, `quickhost`, `join`, `join:PORT`, `online`, `address:HOST:PORT`, `settings`, `port:N`, `wait:S`, and `agree` for the privacy agreement, `privacy`, `shop`, `buy:ID`, `closeshop`, `watchad`, `interstitial`; tests); without a display the process stays a client"),
        new(Control.ControlSettings.ARG_TOUCH_CONTROLS, null, "play with the on-screen controls (thumb-stick, swipe area, fire, jump, reload and camera buttons) even on a desktop, where the mouse is the finger; the stored setting `TOUCH_CONTROLS` does the same"),
        new(Control.CameraSwitcher.ARG_CAMERA_MODE, "N", "start the match camera overhead (`0`) instead of over the shoulder (`1`)"),
        new(CommandLineLauncher.ARG_EVENT_LOG, null, "write the match's events (joined, spawned, hit, killed, died, respawnRequest, respawned, level, attribute, scores, disconnected) as one JSON object per line on standard output; implied by `-connect`"),
        new(HEADLESS, null, "run without a window even where there is a display", IgnoresCase: true),
        new(SettingsLocation.FolderFlag, "DIR", "keep the settings file in DIR (default: `$XDG_CONFIG_HOME/glyphfray`, else `~/.config/glyphfray`; the environment variable `GLYPHFRAY_CONFIG_DIR` does the same)"),
        new(QUIT_AFTER_FRAMES, "N", "stop after that many frames (tests, tools)", IgnoresCase: true),
        new(QUIT_AFTER_SECONDS, "S", "stop after that many seconds (tests, tools)", IgnoresCase: true),
        new(SCREENSHOT, "PATH", "write a PNG of what the window drew after `-screenshotFrame N` frames (default 30), then quit", IgnoresCase: true),
        new(SCREENSHOT_FRAME, "N", "frames drawn before the screenshot is taken", IgnoresCase: true),
        new(SCREENSHOT_WHEN_SHOWN, "ID", "take the screenshot once a widget with this id shows on a screen instead (tests); `a/b` names a widget of a layout included as `a`", IgnoresCase: true),
        new(SCREENSHOT_DELAY, "S", "real seconds between that widget showing and the screenshot", IgnoresCase: true),
        new(BATCHING_CHECK, "PATH", "at the screenshot's frame, also draw the 3D scene with its shapes merged and one by one, and write both pictures (`PATH-merged.png`, `PATH-separate.png`) to compare (tests)", IgnoresCase: true),
        new(SHADE_CHECK, "PATH", "at the screenshot's frame, also draw the whole window with a see-through panel over all of it (the respawn panel's backdrop) shading the picture beneath as it is drawn and blended over it afterwards, and write both pictures (`PATH-shaded.png`, `PATH-blended.png`) to compare (tests)", IgnoresCase: true),
        new(PREVIEW_LAYOUT, "FILE", "open a UI layout file over the start screen (designers' preview)", IgnoresCase: true),
        new(BENCHMARK_FRAMES, "N", "with `-host` (and `-gameBotCount K`): once the match runs with every fighter spawned, time N frames of the window with no frame cap and no vsync, print one line of figures and exit", IgnoresCase: true),
        new(HELP, null, "print these flags and exit (also `-h`)"),
    };

    /// <summary>
    /// Returns null for an argument that is no flag, which includes ordinary values. The short help
    /// form is tested first and in exact case; First throws if the table has no HELP entry, so that
    /// entry must stay. Otherwise the entry's own IgnoresCase picks the comparison, ordinal either
    /// way.
    /// </summary>
    public static CommandLineFlag? Find(string argument) =>
        argument == HELP_SHORT
            ? All.First(f => f.Name == HELP)
            : All.FirstOrDefault(f => f.IgnoresCase ? string.Equals(f.Name, argument, StringComparison.OrdinalIgnoreCase) : f.Name == argument);

    /// <summary>
    /// Looks at each argument by itself, without pairing flags with values as Problems does, so a
    /// help flag counts wherever it stands. The match is case-sensitive.
    /// </summary>
    public static bool WantsHelp(IEnumerable<string> args) => args.Any(a => a is HELP or HELP_SHORT);

    /// <summary>
    /// What is wrong with a command line as a whole, one line per problem: options nobody knows
    /// (they are ignored) and flags whose value is missing (their default stays).
    /// </summary>
    public static IEnumerable<string> Problems(IReadOnlyList<string> args)
    {
        // An index is used because a flag with a value moves it two places. As an iterator method,
        // the body runs only while the caller enumerates the result, and starts over for each
        // enumeration.
        for (var i = 0; i < args.Count; i++)
        {
            var flag = Find(args[i]);
            if (flag is null)
            {
                // Only a leading dash makes an unmatched argument an option. In "-foo bar" the
                // first is reported and "bar" passes silently, as does an empty argument.
                if (args[i].StartsWith('-'))
                {
                    yield return $"Unknown option {args[i]} is ignored.";
                }

                continue;
            }

            if (flag.Value is not null)
            {
                // Only presence is checked, not content: "-quitAfterFrames abc" yields nothing
                // here, while "-quitAfterFrames" as the last argument does.
                if (i + 1 >= args.Count)
                {
                    // Gives the name as the table spells it, which can differ in case from what
                    // was typed.
                    yield return $"{flag.Name} needs a value ({flag.Value}) and has none; its default is used.";
                }

                // Steps over the value so that it is not looked up as a flag itself. For
                // "-quitAfterFrames 100 -foo" the index goes from 0 to 2, and only "-foo" is
                // reported. A value that begins with a dash is therefore not called unknown.
                i++;
            }
        }
    }

    /// <summary>The text of <c>--help</c>.</summary>
    public static string HelpText()
    {
        var text = new StringBuilder();
        text.AppendLine("Glyphfray: a multiplayer arena shooter. Flags:");
        // The longest left column sets the width for all rows, so it has to be measured before the
        // first row is written. Max would throw on an empty table.
        var width = All.Max(f => Usage(f).Length);
        foreach (var flag in All)
        {
            // Padding to two more than the width leaves at least two spaces before the meaning,
            // even in the longest row. The backticks that mark code in the meanings are dropped
            // for plain terminal output.
            text.Append("  ").Append(Usage(flag).PadRight(width + 2)).AppendLine(flag.Meaning.Replace("`", string.Empty, StringComparison.Ordinal));
        }

        // The flag is spelled out by hand here, as flags are inside the meanings, so renaming a
        // constant does not change this text.
        text.AppendLine("Without a display the game runs headless, as a dedicated server unless -connect is given.");
        text.AppendLine("With AGONES_SDK_HTTP_PORT set, a dedicated server reports to the game-server orchestrator's sidecar on localhost.");
        return text.ToString();
    }

    /// <summary>
    /// HelpText both measures and prints this string, which keeps the columns aligned. A switch
    /// gives "-headless", a flag with a value "-quitAfterFrames N".
    /// </summary>
    public static string Usage(CommandLineFlag flag) => flag.Value is null ? flag.Name : $"{flag.Name} {flag.Value}";
}
