namespace Glyphfray.Engine.Services;

/// <summary>
/// Opens a link with the system's handler. Reached through <see cref="Links.Open"/>, which lets
/// only http and https addresses through. Implementations: a dialog in the window that shows the
/// address (the game's; nothing here starts a browser), <see cref="LoggingLinkOpener"/> without a
/// screen, <see cref="MemoryLinkOpener"/> for tests.
/// </summary>
public interface ILinkOpener
{
    void Open(Uri link);
}
