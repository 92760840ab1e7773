using System.Globalization;
using Glyphfray.Engine.UI;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Network;

namespace Glyphfray.Game.Menus;

/// <summary>
/// One announced LAN match in the lobby: who hosts it, its map, where it is and how full it is,
/// and a button that joins it. What the row shows came from the network, so it is shown cleaned
/// of control characters and cut to fit.
/// </summary>
public sealed class UILanNetworkingEntry : UIView
{
    [UIOptional] public UILabel? textPlayerName;
    [UIOptional] public UILabel? textSceneName;
    [UIOptional] public UILabel? textNetworkAddress;
    [UIOptional] public UILabel? textPlayerCount;
    [UIOptional] public UIButton? buttonJoin;

    /// <summary>The address the announcement came from.</summary>
    public string _networkAddress = string.Empty;

    public NetworkDiscoveryData? _data;

    [UIUnbound]
    public IMatchStarter? starter;

    protected override void OnCreated()
    {
        if (buttonJoin is not null)
        {
            buttonJoin.Clicked += OnClickJoinButton;
        }
    }

    public void SetData(string networkAddress, NetworkDiscoveryData data)
    {
        _networkAddress = networkAddress;
        _data = data;
        SetText(textPlayerName, PlayerNames.Clean(data.playerName));
        SetText(textSceneName, PlayerNames.Clean(data.sceneName));
        SetText(textNetworkAddress, networkAddress + ":" + data.networkPort.ToString(CultureInfo.InvariantCulture));
        SetText(textPlayerCount, data.numPlayers.ToString(CultureInfo.InvariantCulture) + "/" + data.maxPlayers.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Joins the announced match at the address it came from, and stops listening for others.</summary>
    public void OnClickJoinButton()
    {
        var manager = SimpleLanNetworkManager.Singleton;
        if (_data is null || manager is null)
        {
            return;
        }

        if (starter is not null)
        {
            starter.StartClient(_networkAddress, _data.networkPort);
        }
        else
        {
            manager.networkAddress = _networkAddress;
            manager.networkPort = _data.networkPort;
            manager.StartClient();
        }

        manager.NetworkDiscovery?.StopBroadcast();
    }

    private static void SetText(UILabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
