using System.Globalization;
using Glyphfray.Engine.UI;
using Glyphfray.Game.Hud;
using Glyphfray.Game.Network;

namespace Glyphfray.Game.Menus;

/// <summary>
/// The dialog for typing a server's address and port. An address that is neither an IP address
/// nor a host name, or a port outside 1–65535, gets a message in the dialog and no connection
/// attempt. Overridable: the ones of <see cref="UIBase"/>.
/// </summary>
public sealed class UIEnterNetworkAddress : UIBase
{
    [UIOptional] public UITextInput? inputAddress;
    [UIOptional] public UITextInput? inputPort;
    [UIOptional] public UILabel? textError;
    [UIOptional] public UIButton? buttonConnect;
    [UIOptional] public UIButton? buttonClose;

    [UIUnbound]
    public IMatchStarter? starter;

    public UIEnterNetworkAddress() => hideOnAwake = true;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (inputPort is not null)
        {
            inputPort.WholeNumbersOnly = true;
        }

        if (buttonConnect is not null)
        {
            buttonConnect.Clicked += OnClickConnect;
        }

        if (buttonClose is not null)
        {
            buttonClose.Clicked += Hide;
        }
    }

    public override void Show()
    {
        base.Show();
        SetError(string.Empty);
        var manager = SimpleLanNetworkManager.Singleton;
        if (inputAddress is not null && inputAddress.Text.Length == 0 && manager is not null)
        {
            inputAddress.Text = manager.networkAddress;
        }

        if (inputPort is not null && inputPort.Text.Length == 0 && manager is not null)
        {
            inputPort.Text = manager.networkPort.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Connects to the typed address and port, or says what is wrong with them.</summary>
    public void OnClickConnect()
    {
        var address = (inputAddress?.Text ?? string.Empty).Trim();
        if (!IsAddress(address))
        {
            SetError(address.Length == 0 ? "Type the server's address." : $"\"{address}\" is not an address: type an IP address (127.0.0.1) or a host name.");
            return;
        }

        if (!int.TryParse(inputPort?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
        {
            SetError("The port is a whole number from 1 to 65535.");
            return;
        }

        SetError(string.Empty);
        Hide();
        if (starter is not null)
        {
            starter.StartClient(address, port);
        }
        else if (SimpleLanNetworkManager.Singleton is { } manager)
        {
            manager.networkAddress = address;
            manager.networkPort = port;
            manager.StartClient();
        }
    }

    /// <summary>
    /// An IPv4 address of four numbers from 0 to 255, an IPv6 address, or a host name (letters,
    /// digits, hyphens and dots, not only digits: "300.1.1.1" is a mistyped address, not a name).
    /// </summary>
    public static bool IsAddress(string text)
    {
        if (text.Length == 0)
        {
            return false;
        }

        if (text.All(c => c is '.' or >= '0' and <= '9'))
        {
            var parts = text.Split('.');
            return parts.Length == 4 && parts.All(p => p.Length is > 0 and <= 3 && int.Parse(p, CultureInfo.InvariantCulture) <= 255);
        }

        return Uri.CheckHostName(text) is UriHostNameType.IPv6 or UriHostNameType.Dns;
    }

    private void SetError(string message)
    {
        if (textError is not null)
        {
            textError.Text = message;
            textError.Visible = message.Length > 0;
        }
    }
}
