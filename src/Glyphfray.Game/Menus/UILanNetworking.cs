using System.Globalization;
using System.Text;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.UI;
using Glyphfray.Game.Hud;
using Glyphfray.Game.Network;

namespace Glyphfray.Game.Menus;

/// <summary>
/// The LAN lobby: one row per match announced on the local network (a host is listed once per
/// refresh, keyed by its address and port), a refresh, a quick host with the current settings,
/// and the way to the create screen. While it shows it listens to the announcements; text that is
/// not an announcement (not JSON, or no usable port) is ignored with one log line.
/// Overridable: the ones of <see cref="UIBase"/>.
/// </summary>
public sealed class UILanNetworking : UIBase
{
    /// <summary>Longest stretch of an announcement a log line quotes.</summary>
    public const int LoggedTextLength = 300;

    /// <summary>Holds the rows.</summary>
    public UIWidget? gameListContainer;

    /// <summary>The rows the lobby can show, in order.</summary>
    public UILanNetworkingEntry[] rows = Array.Empty<UILanNetworkingEntry>();

    /// <summary>Says that the lobby is looking while it lists nothing.</summary>
    [UIOptional] public UILabel? textStatus;

    [UIOptional] public UIButton? buttonRefresh;
    [UIOptional] public UIButton? buttonStartHost;
    [UIOptional] public UIButton? buttonCreate;
    [UIOptional] public UIButton? buttonClose;

    /// <summary>The rows shown, by sender address, "-" and port.</summary>
    public Dictionary<string, UILanNetworkingEntry> entries = new(StringComparer.Ordinal);

    /// <summary>The create screen the create button opens.</summary>
    [UIUnbound]
    public UILanGameCreate? createDialog;

    [UIUnbound]
    public IMatchStarter? starter;

    private UIRowPool<UILanNetworkingEntry>? pool;
    private bool listening;

    public UILanNetworking() => hideOnAwake = true;

    private UIRowPool<UILanNetworkingEntry> Pool => pool ??= new UIRowPool<UILanNetworkingEntry>(rows, "LAN lobby");

    protected override void OnCreated()
    {
        base.OnCreated();
        Click(buttonRefresh, OnClickRefreshLanGames);
        Click(buttonStartHost, OnClickStartLanHost);
        Click(buttonCreate, OnClickCreate);
        Click(buttonClose, Hide);
    }

    public override void Show()
    {
        base.Show();
        Listen(true);
        OnClickRefreshLanGames();
    }

    public override void Hide()
    {
        base.Hide();
        if (listening)
        {
            Listen(false);
            // Nobody reads the announcements any more; a host's own announcing is left alone.
            if (SimpleLanNetworkManager.Singleton?.NetworkDiscovery is { IsClient: true } discovery)
            {
                discovery.StopBroadcast();
            }
        }
    }

    /// <summary>Stops listening for good (the screen is closing).</summary>
    public void Detach() => Listen(false);

    /// <summary>Empties the list and listens afresh (after the discovery's pause).</summary>
    public void OnClickRefreshLanGames()
    {
        foreach (var row in rows)
        {
            row._data = null;
        }

        Pool.ReleaseAll();
        entries.Clear();
        UpdateStatus();
        if (SimpleLanNetworkManager.Singleton is { } manager)
        {
            manager.StartCoroutine(manager.FindLanHostsRoutine());
        }
    }

    public void OnReceivedBroadcast(string fromAddress, string data)
    {
        var record = NetworkDiscoveryData.FromJson(data);
        if (record is null || record.networkPort is < 1 or > 65535)
        {
            Log.Warning($"Ignored an announcement from {Printable(fromAddress)} that is not a LAN match: {Printable(data)}");
            return;
        }

        Log.Info("fromAddress " + Printable(fromAddress) + " data " + Printable(data));
        var key = fromAddress + "-" + record.networkPort.ToString(CultureInfo.InvariantCulture);
        if (entries.ContainsKey(key))
        {
            return;
        }

        var row = Pool.Take();
        if (row is null)
        {
            return;
        }

        row.starter = starter;
        row.SetData(fromAddress, record);
        entries[key] = row;
        UpdateStatus();
    }

    public void OnClickStartLanHost()
    {
        if (starter is not null)
        {
            starter.StartLanHost();
            return;
        }

        if (SimpleLanNetworkManager.Singleton is { } manager)
        {
            manager.WriteBroadcastData();
            manager.StartHost();
            manager.isLanHost = true;
        }
    }

    private void OnClickCreate() => createDialog?.Show();

    private void Listen(bool on)
    {
        if (on == listening)
        {
            return;
        }

        listening = on;
        if (on)
        {
            SimpleLanNetworkDiscovery.onReceivedBroadcast += OnReceivedBroadcast;
        }
        else
        {
            SimpleLanNetworkDiscovery.onReceivedBroadcast -= OnReceivedBroadcast;
        }
    }

    private void UpdateStatus()
    {
        if (textStatus is not null)
        {
            textStatus.Visible = entries.Count == 0;
            textStatus.Text = "Looking for games...";
        }
    }

    private static void Click(UIButton? button, Action action)
    {
        if (button is not null)
        {
            button.Clicked += action;
        }
    }

    /// <summary>Text from the network as a log line may quote it: no control characters, and not too long.</summary>
    private static string Printable(string? text)
    {
        var printable = new StringBuilder();
        foreach (var c in text ?? string.Empty)
        {
            printable.Append(char.IsControl(c) ? '?' : c);
            if (printable.Length >= LoggedTextLength)
            {
                printable.Append("...");
                break;
            }
        }

        return printable.ToString();
    }
}
