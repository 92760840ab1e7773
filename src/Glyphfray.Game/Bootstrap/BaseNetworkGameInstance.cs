using System.Globalization;
using Glyphfray.Engine.Core;
using Glyphfray.Game.Network;

namespace Glyphfray.Game.Bootstrap;

/// <summary>
/// The game-wide object's reusable half: the registry of match rules by name and the start of a
/// dedicated server from the command line.
/// Life cycle: created (<see cref="Awake"/>: rebuild the rule registry), started
/// (<see cref="Start"/>: a process without a graphics device, or given "-gameServerStart",
/// becomes a dedicated server).
/// </summary>
public abstract class BaseNetworkGameInstance : Behaviour
{
    public const string ARG_SERVER_START = "-gameServerStart";
    public const string ARG_SERVER_PORT = "-gameServerPort";
    public const string ARG_SERVER_MAX_CONNECTIONS = "-gameMaxConnections";
    public const string ARG_SERVER_GAME_ONLINE_SCENE = "-gameOnlineScene";
    public const string ARG_SERVER_GAME_RULE = "-gameRule";
    public const string ARG_SERVER_BOT_COUNT = "-gameBotCount";

    /// <summary>Frame rate of a dedicated server.</summary>
    public const int SERVER_FRAME_RATE = 30;

    private static readonly WorldLocal<OrderedDictionary<string, BaseNetworkGameRule>> rulesByName = new(() => new(StringComparer.Ordinal));

    /// <summary>The match rules this build offers, set in the scene.</summary>
    public BaseNetworkGameRule[] gameRules = Array.Empty<BaseNetworkGameRule>();

    /// <summary>The rules by rule name, rebuilt by every creation step.</summary>
    public static OrderedDictionary<string, BaseNetworkGameRule> GameRules => rulesByName.Value;

    /// <summary>True once this process has decided to run as a dedicated server.</summary>
    public bool IsDedicatedServerStart { get; private set; }

    protected override void Awake()
    {
        GameRules.Clear();
        foreach (var rule in gameRules)
        {
            // A later rule with the same name takes the earlier one's place.
            GameRules[rule.name] = rule;
        }
    }

    protected override void Start()
    {
        var args = Application.CommandLineArgs ?? Array.Empty<string>();
        foreach (var problem in CommandLineFlags.Problems(args))
        {
            Log.Warning(problem);
        }

        if (!IsDedicatedServer(Application.HasGraphicsDevice, args))
        {
            return;
        }

        IsDedicatedServerStart = true;
        Application.TargetFrameRate = SERVER_FRAME_RATE;
        Log.Info("Running as server in batch mode");
        StartDedicatedServer(args);
    }

    /// <summary>
    /// Whether a process becomes a dedicated server: when told so, or when it has no graphics
    /// device, unless it is a headless client (told to join a server, or to play through its menu).
    /// </summary>
    public static bool IsDedicatedServer(bool hasGraphicsDevice, string[]? args)
    {
        if (IsArgsProvided(args, ARG_SERVER_START))
        {
            return true;
        }

        return !hasGraphicsDevice
            && !IsArgsProvided(args, CommandLineLauncher.ARG_CONNECT)
            && !IsArgsProvided(args, Menus.MenuScript.ARG_MENU_SCRIPT);
    }

    /// <summary>
    /// Configures the network game manager from the command line (port, connections, match
    /// scene, rule and its bots, the limits it puts on clients) and starts a dedicated server
    /// with it. Values that do not make sense are warned about and replaced by defaults; a port
    /// that cannot be opened or a match scene this build does not have ends the process with
    /// <see cref="ExitCodes.CannotServe"/>, since such a server could host nothing.
    /// </summary>
    protected virtual void StartDedicatedServer(string[] args)
    {
        var manager = BaseNetworkGameManager.Singleton;
        if (manager is null)
        {
            Log.Error("A dedicated server needs the network game manager in the start-up scene.");
            Application.Quit(ExitCodes.CannotServe);
            return;
        }

        manager.networkPort = ReadArgsIntOrWarn(args, ARG_SERVER_PORT, manager.networkPort);
        var connections = ReadArgsIntOrWarn(args, ARG_SERVER_MAX_CONNECTIONS, manager.maxConnections);
        if (connections < 1)
        {
            Log.Warning($"{ARG_SERVER_MAX_CONNECTIONS} {connections} allows nobody in; using {manager.maxConnections}.");
        }
        else
        {
            manager.maxConnections = connections;
        }

        manager.onlineScene = ReadArgs(args, ARG_SERVER_GAME_ONLINE_SCENE, manager.onlineScene);
        manager.gameRule = SelectServerRule(args, manager.gameRule, warn: true);
        manager.Server.Limits = ReadServerLimits(args, manager.Server.Limits);
        if (manager.networkPort is < 0 or > 65535)
        {
            Log.Error($"The dedicated server cannot listen on port {manager.networkPort}: a port is a number from 1 to 65535.");
            Application.Quit(ExitCodes.CannotServe);
            return;
        }

        if (!string.IsNullOrEmpty(manager.onlineScene) && !World.Scenes.IsRegistered(manager.onlineScene))
        {
            var known = World.Scenes.Names.Where(n => n != manager.offlineScene && n != GameBoot.StartScene).Order(StringComparer.Ordinal);
            Log.Error($"The match scene '{manager.onlineScene}' does not exist. Known scenes: {string.Join(", ", known)}.");
            Application.Quit(ExitCodes.CannotServe);
            return;
        }

        if (manager.StartDedicateServer())
        {
            Log.Info($"Dedicated server listening on port {manager.Server.Port}.");
        }
        else
        {
            Log.Error($"The dedicated server could not listen on port {manager.networkPort}.");
            Application.Quit(ExitCodes.CannotServe);
        }
    }

    /// <summary>The limits a dedicated server puts on its clients, from "-maxFaults", "-joinTimeout" and "-idleTimeout".</summary>
    public static Engine.Networking.ServerLimits ReadServerLimits(string[] args, Engine.Networking.ServerLimits defaults) => defaults with
    {
        MaxFaults = Math.Max(0, ReadArgsIntOrWarn(args, CommandLineFlags.MAX_FAULTS, defaults.MaxFaults)),
        JoinTimeout = Math.Max(0, ReadArgsIntOrWarn(args, CommandLineFlags.JOIN_TIMEOUT, (int)defaults.JoinTimeout)),
        IdleTimeout = Math.Max(0, ReadArgsIntOrWarn(args, CommandLineFlags.IDLE_TIMEOUT, (int)defaults.IdleTimeout)),
    };

    /// <summary>
    /// The rule a dedicated server runs: the first registered rule, or the one "-gameRule"
    /// names (none when that name is not registered), with its bot count set from "-gameBotCount"
    /// (0 when absent). With no rule registered the manager's current rule stays.
    /// </summary>
    public static BaseNetworkGameRule? SelectServerRule(string[] args, BaseNetworkGameRule? currentRule, bool warn = false)
    {
        var rule = currentRule;
        if (GameRules.Count == 0)
        {
            return rule;
        }

        rule = GameRules.Values.First();
        var name = ReadArgs(args, ARG_SERVER_GAME_RULE, string.Empty);
        if (!string.IsNullOrEmpty(name))
        {
            rule = GameRules.TryGetValue(name, out var named) ? named : null;
            if (rule is null && warn)
            {
                Log.Warning($"{ARG_SERVER_GAME_RULE} '{name}' names no rule (known: {string.Join(", ", GameRules.Keys)}); the server runs without a rule: no bots, no match timer.");
            }
        }

        var bots = warn ? ReadArgsIntOrWarn(args, ARG_SERVER_BOT_COUNT, 0) : ReadArgsInt(args, ARG_SERVER_BOT_COUNT, 0);
        if (bots < 0 && warn)
        {
            Log.Warning($"{ARG_SERVER_BOT_COUNT} {bots} is fewer than none; using 0.");
            bots = 0;
        }
        if (rule is not null)
        {
            rule.botCount = bots;
        }

        return rule;
    }

    /// <summary>The argument after the first one equal to argName; defaultValue when there is none.</summary>
    public static string ReadArgs(string[]? args, string argName, string defaultValue)
    {
        if (args is null)
        {
            return defaultValue;
        }

        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == argName)
            {
                // An option written last, with nothing after it, has no value: keep the default.
                return i + 1 < args.Length ? args[i + 1] : defaultValue;
            }
        }

        return defaultValue;
    }

    public static int ReadArgsInt(string[]? args, string argName, int defaultValue)
    {
        var text = ReadArgs(args, argName, defaultValue.ToString(CultureInfo.InvariantCulture));
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;
    }

    /// <summary>
    /// <see cref="ReadArgsInt"/> that says so when it falls back: one warning naming the flag, the
    /// value given and the value used instead.
    /// </summary>
    public static int ReadArgsIntOrWarn(string[]? args, string argName, int defaultValue)
    {
        var text = ReadArgs(args, argName, defaultValue.ToString(CultureInfo.InvariantCulture));
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }

        Log.Warning($"{argName} '{text}' is not a whole number; using {defaultValue}.");
        return defaultValue;
    }

    public static bool IsArgsProvided(string[]? args, string argName) => args is not null && Array.IndexOf(args, argName) >= 0;
}
