using System.Collections;
using System.Globalization;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.UI;
using Glyphfray.Game.Network;

namespace Glyphfray.Game.Menus;

/// <summary>
/// Plays the main menu from the command line ("-menuScript lan,create,bots:2,host"), for tests
/// and tools: each step presses a button or fills a field of the menu's screens the way the
/// player would (through the widgets' player calls, so a disabled or hidden widget refuses), in
/// order, each waiting for what it needs to show. Steps: <c>lan</c>, <c>create</c>,
/// <c>map:NAME</c>, <c>players:N</c>, <c>bots:N</c>, <c>time:N</c>, <c>host</c> (the create
/// screen's button), <c>quickhost</c>, <c>join</c> or <c>join:PORT</c> (the first listed match,
/// or the one on that port), <c>online</c>, <c>address:HOST:PORT</c> (typed into the address
/// dialog, then connect), <c>settings</c>, <c>port:N</c> (the port this process hosts on),
/// <c>wait:S</c>, and those of the privacy agreement, the shop and advertising
/// (<see cref="TryEconomy"/>). A step that cannot be done in <see cref="StepTimeout"/> seconds
/// ends the script with an error line.
/// Life cycle: started (runs the steps as a routine); survives scene loads.
/// </summary>
public sealed partial class MenuScript : Behaviour
{
    public const string ARG_MENU_SCRIPT = "-menuScript";

    /// <summary>Real seconds a step may wait for what it needs.</summary>
    public const float StepTimeout = 30f;

    public string[] steps = Array.Empty<string>();

    private bool waitUntilSet;
    private float waitUntil;

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Start() => StartCoroutine(Run());

    public static string[] Parse(string script) =>
        script.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private IEnumerator Run()
    {
        foreach (var step in steps)
        {
            var (verb, argument) = Split(step);
            var started = Time.RealtimeSinceStartup;
            var done = false;
            while (!done)
            {
                var menu = FindObjectOfType<UIMainMenu>();
                done = TryEconomy(verb, argument) ?? (menu is { Screen: not null } && Try(menu, verb, argument));
                if (done)
                {
                    break;
                }

                if (Time.RealtimeSinceStartup - started > StepTimeout)
                {
                    Log.Error($"Menu script: the step \"{step}\" could not be done within {StepTimeout:0} s; the script stops.");
                    yield break;
                }

                yield return null;
            }

            Log.Info($"Menu script: {step}.");
            // One frame between steps, as a player's clicks never come in the same frame.
            yield return null;
        }
    }

    private static (string Verb, string Argument) Split(string step)
    {
        var colon = step.IndexOf(':');
        return colon < 0 ? (step, string.Empty) : (step[..colon], step[(colon + 1)..]);
    }

    /// <summary>Does one step if it can be done now.</summary>
    private bool Try(UIMainMenu menu, string verb, string argument)
    {
        var lobby = menu.lanNetworkingDialog;
        var create = menu.lanGameCreateDialog;
        switch (verb)
        {
            case "lan":
                return menu.buttonLan?.Click() ?? false;
            case "create":
                return lobby?.buttonCreate?.Click() ?? false;
            case "quickhost":
                return lobby?.buttonStartHost?.Click() ?? false;
            case "host":
                return create?.buttonCreateGame?.Click() ?? false;
            case "settings":
                return menu.buttonSettings?.Click() ?? false;
            case "online":
                return menu.buttonOnline?.Click() ?? false;
            case "map":
                return create?.mapList is { } maps && maps.Options.ToList().IndexOf(argument) is var index and >= 0 && maps.UserSet(index);
            case "players":
                return create?.inputMaxPlayer?.UserSet(argument) ?? false;
            case "bots":
                return create?.inputBotCount?.UserSet(argument) ?? false;
            case "time":
                return create?.inputMatchTime?.UserSet(argument) ?? false;
            case "port":
                if (SimpleLanNetworkManager.Singleton is { } manager && int.TryParse(argument, NumberStyles.None, CultureInfo.InvariantCulture, out var port))
                {
                    manager.networkPort = port;
                    return true;
                }

                return false;
            case "join":
                var row = lobby?.entries.Values.FirstOrDefault(r => argument.Length == 0 || r._data?.networkPort.ToString(CultureInfo.InvariantCulture) == argument);
                return row?.buttonJoin?.Click() ?? false;
            case "address":
                var dialog = menu.enterNetworkAddressDialog;
                var colon = argument.LastIndexOf(':');
                if (dialog is null || !dialog.IsVisible() || colon < 0)
                {
                    return false;
                }

                dialog.inputAddress?.UserSet(argument[..colon]);
                dialog.inputPort?.UserSet(argument[(colon + 1)..]);
                return dialog.buttonConnect?.Click() ?? false;
            case "wait":
                if (!waitUntilSet)
                {
                    waitUntilSet = true;
                    waitUntil = Time.RealtimeSinceStartup + (float.TryParse(argument, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 1f);
                }

                if (Time.RealtimeSinceStartup < waitUntil)
                {
                    return false;
                }

                waitUntilSet = false;
                return true;
            default:
                Log.Warning($"Menu script: \"{verb}\" is not a step; it is skipped.");
                return true;
        }
    }
}
