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
        if (Application.HasGraphicsDevice && !IsArgsProvided(args, ARG_SERVER_START))
        {
            return;
        }

        // A headless process told to join a server is a client, not a dedicated server.
        if (!IsArgsProvided(args, ARG_SERVER_START) && IsArgsProvided(args, CommandLineLauncher.ARG_CONNECT))
        {
            return;
        }

        IsDedicatedServerStart = true;
        Application.TargetFrameRate = SERVER_FRAME_RATE;
        Log.Info("Running as server in batch mode");
        StartDedicatedServer(args);
    }

    /// <summary>
    /// Configures the network game manager from the command line (port, connections, match
    /// scene, rule and its bots) and starts a dedicated server with it.
    /// </summary>
    protected virtual void StartDedicatedServer(string[] args)
    {
        var manager = BaseNetworkGameManager.Singleton;
        if (manager is null)
        {
            Log.Error("A dedicated server needs the network game manager in the start-up scene.");
            return;
        }

        manager.networkPort = ReadArgsInt(args, ARG_SERVER_PORT, manager.networkPort);
        manager.maxConnections = ReadArgsInt(args, ARG_SERVER_MAX_CONNECTIONS, manager.maxConnections);
        manager.onlineScene = ReadArgs(args, ARG_SERVER_GAME_ONLINE_SCENE, manager.onlineScene);
        manager.gameRule = SelectServerRule(args, manager.gameRule);
        if (manager.StartDedicateServer())
        {
            Log.Info($"Dedicated server listening on port {manager.networkPort}.");
        }
        else
        {
            Log.Error($"The dedicated server could not listen on port {manager.networkPort}.");
        }
    }

    /// <summary>
    /// The rule a dedicated server runs: the first registered rule, or the one "-gameRule"
    /// names (none when that name is not registered), with its bot count set from "-gameBotCount"
    /// (0 when absent). With no rule registered the manager's current rule stays.
    /// </summary>
    public static BaseNetworkGameRule? SelectServerRule(string[] args, BaseNetworkGameRule? currentRule)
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
        }

        var bots = ReadArgsInt(args, ARG_SERVER_BOT_COUNT, 0);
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

    public static bool IsArgsProvided(string[]? args, string argName) => args is not null && Array.IndexOf(args, argName) >= 0;
}
