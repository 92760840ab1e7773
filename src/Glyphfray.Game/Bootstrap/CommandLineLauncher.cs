using System.Globalization;
using Glyphfray.Engine.Core;
using Glyphfray.Game.Control;
using Glyphfray.Game.Network;

namespace Glyphfray.Game.Bootstrap;

/// <summary>
/// Starts play straight from the command line, for tools and tests (and until the menus exist):
/// "-host" hosts a match at once (with "-gameServerPort", "-gameOnlineScene", "-gameRule",
/// "-gameBotCount"); "-connect HOST:PORT" joins one. "-playerName NAME" sets the name to play
/// under, "-scriptedInput attack" lets a script play the fighter ("lava": walk into the lava and
/// stay dead), and "-eventLog" (implied by
/// "-connect") writes the match's events as JSON lines. The dedicated server is started by the
/// game instance itself ("-gameServerStart").
/// Life cycle: started once in the start-up scene; it survives scene loads.
/// </summary>
public sealed class CommandLineLauncher : Behaviour
{
    public const string ARG_HOST = "-host";
    public const string ARG_CONNECT = "-connect";
    public const string ARG_PLAYER_NAME = "-playerName";
    public const string ARG_SCRIPTED_INPUT = "-scriptedInput";
    public const string ARG_EVENT_LOG = "-eventLog";

    private static readonly WorldLocal<CommandLineLauncher?> first = new(() => null);

    private bool launched;

    protected override void Awake()
    {
        if (first.Value.IsAlive() && first.Value != this)
        {
            // The start-up scene is loaded again (a player left a match): the command line was
            // carried out once already and must not host or join again.
            Destroy(GameObject);
            return;
        }

        first.Value = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        if (launched || first.Value != this)
        {
            return;
        }

        launched = true;
        var args = Application.CommandLineArgs ?? Array.Empty<string>();
        var name = BaseNetworkGameInstance.ReadArgs(args, ARG_PLAYER_NAME, string.Empty);
        if (!string.IsNullOrEmpty(name))
        {
            PlayerSave.SetPlayerName(name);
        }

        if (BaseNetworkGameInstance.IsArgsProvided(args, ARG_EVENT_LOG) || BaseNetworkGameInstance.IsArgsProvided(args, ARG_CONNECT))
        {
            GameObject.AddComponent<MatchEventLog>();
        }

        if (BaseNetworkGameInstance.ReadArgs(args, Menus.MenuScript.ARG_MENU_SCRIPT, string.Empty) is { Length: > 0 } menuScript)
        {
            GameObject.AddComponent(new Menus.MenuScript { steps = Menus.MenuScript.Parse(menuScript) });
        }

        var script = BaseNetworkGameInstance.ReadArgs(args, ARG_SCRIPTED_INPUT, string.Empty);
        if (script is "attack" or "lava")
        {
            GameObject.AddComponent(new ScriptedPlayer { walkIntoLava = script == "lava" });
        }

        var manager = GameNetworkManager.Singleton;
        if (manager is null)
        {
            return;
        }

        if (BaseNetworkGameInstance.IsArgsProvided(args, ARG_CONNECT))
        {
            var target = BaseNetworkGameInstance.ReadArgs(args, ARG_CONNECT, string.Empty);
            if (!TryParseAddress(target, out var host, out var port))
            {
                Log.Error($"-connect needs HOST:PORT, not \"{target}\".");
                Application.Quit(ExitCodes.NeverConnected);
                return;
            }

            manager.networkAddress = host;
            manager.networkPort = port;
            Log.Info($"Joining {host}:{port}.");
            if (!Application.HasGraphicsDevice)
            {
                // Nobody watches a headless client: when its server is gone, so is it, and its exit code says how.
                manager.ClientDisconnected += ended => Application.Quit(ended.WasConnected ? ExitCodes.ConnectionLost : ExitCodes.NeverConnected);
            }

            manager.StartClient();
            return;
        }

        if (BaseNetworkGameInstance.IsArgsProvided(args, ARG_HOST))
        {
            manager.networkPort = BaseNetworkGameInstance.ReadArgsIntOrWarn(args, BaseNetworkGameInstance.ARG_SERVER_PORT, manager.networkPort);
            manager.onlineScene = BaseNetworkGameInstance.ReadArgs(args, BaseNetworkGameInstance.ARG_SERVER_GAME_ONLINE_SCENE, manager.onlineScene);
            var rule = BaseNetworkGameInstance.ReadArgs(args, BaseNetworkGameInstance.ARG_SERVER_GAME_RULE, string.Empty);
            if (rule.Length > 0 && BaseNetworkGameInstance.GameRules.TryGetValue(rule, out var named))
            {
                manager.gameRule = named;
            }
            else if (rule.Length > 0)
            {
                Log.Warning($"{BaseNetworkGameInstance.ARG_SERVER_GAME_RULE} '{rule}' names no rule (known: {string.Join(", ", BaseNetworkGameInstance.GameRules.Keys)}); hosting with {manager.gameRule?.name ?? "no rule"}.");
            }

            if (manager.gameRule is not null)
            {
                manager.gameRule.botCount = BaseNetworkGameInstance.ReadArgsIntOrWarn(args, BaseNetworkGameInstance.ARG_SERVER_BOT_COUNT, manager.gameRule.botCount);
            }

            manager.WriteBroadcastData();
            if (manager.StartLanHost() is null)
            {
                Log.Error($"Cannot host: port {manager.networkPort} cannot be opened.");
            }
        }
    }

    /// <summary>Whether the command line starts play at once (hosting, joining, or a dedicated server) rather than at the menu.</summary>
    public static bool LaunchesPlay(string[]? args) =>
        BaseNetworkGameInstance.IsArgsProvided(args, ARG_HOST)
        || BaseNetworkGameInstance.IsArgsProvided(args, ARG_CONNECT)
        || BaseNetworkGameInstance.IsArgsProvided(args, BaseNetworkGameInstance.ARG_SERVER_START);

    /// <summary>"HOST:PORT" with a port from 1 to 65535.</summary>
    public static bool TryParseAddress(string text, out string host, out int port)
    {
        host = string.Empty;
        port = 0;
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
        {
            return false;
        }

        host = text[..colon];
        return int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is > 0 and <= 65535;
    }
}
