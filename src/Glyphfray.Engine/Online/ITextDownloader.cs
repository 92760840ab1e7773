using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Online;

/// <summary>
/// Downloads text files over HTTP. The window and the headless host use
/// <see cref="HttpTextDownloader"/>; a test puts its own in the world's services. A download is
/// started, waited for inside a routine (<c>yield return download.Wait()</c>), read, and then
/// released with <see cref="TextDownload.Dispose"/>, also when reading it failed.
/// </summary>
public interface ITextDownloader
{
    /// <summary>Starts fetching url; the answer arrives on the download, never as an exception.</summary>
    TextDownload Start(string url);
}

/// <summary>The world's text downloader: the one a host or test installed, else a real HTTP one.</summary>
public static class TextDownloads
{
    public static ITextDownloader Of(World world) => world.GetOrAddService<ITextDownloader>(static _ => new HttpTextDownloader());
}
