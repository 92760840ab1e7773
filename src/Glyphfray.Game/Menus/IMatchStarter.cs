namespace Glyphfray.Game.Menus;

/// <summary>
/// What the menu's dialogs ask of the menu when the player starts playing: the menu shows where
/// the client connects, with a way to cancel, and tells the player when hosting could not start.
/// </summary>
public interface IMatchStarter
{
    /// <summary>Connects to a server at address:port (the loading overlay shows meanwhile).</summary>
    void StartClient(string address, int port);

    /// <summary>Hosts a LAN match with the network manager's current settings.</summary>
    void StartLanHost();
}
