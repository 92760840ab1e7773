using System.Collections;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Online;

namespace Glyphfray.Game.Menus;

/// <summary>
/// Whether this build's version is the published one (<see cref="VersionMatch"/>, true until a
/// check says otherwise), which the main menu's online button consults. <see cref="CheckVersion"/>
/// compares <see cref="version"/> with the text of the version file at <see cref="url"/>, character
/// for character; nothing starts it by itself, so online play is not refused for a version unless
/// something runs the check. A download that fails (no answer, an error status) leaves the flag as
/// it was: a server that cannot be asked is not a reason to tell the player to update.
/// Life cycle: started (nothing); disabled or destroyed (a download under way is released).
/// </summary>
public sealed class VersionCheck : Behaviour
{
    private static readonly WorldLocal<bool> versionMatch = new(() => true);

    /// <summary>This build's version text as the version file writes it.</summary>
    public string version = "1.020";

    /// <summary>Where the published version text is read; set in content, empty for nowhere.</summary>
    public string url = string.Empty;

    private TextDownload? download;

    /// <summary>This build's version equals the published one (as far as is known).</summary>
    public static bool VersionMatch
    {
        get => versionMatch.Value;
        set => versionMatch.Value = value;
    }

    /// <summary>Downloads the version file, waits for it, and sets <see cref="VersionMatch"/> from it.</summary>
    public IEnumerator CheckVersion()
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Warning("VersionCheck: no version file address is set; the version is not checked.");
            yield break;
        }

        Release();
        var current = TextDownloads.Of(World).Start(url);
        download = current;
        try
        {
            yield return current.Wait();
            if (current.Error is { } error)
            {
                Log.Error($"VersionCheck: the version file {url} could not be read: {error}.");
                yield break;
            }

            var text = current.Text ?? string.Empty;
            Log.Info(text);
            VersionMatch = string.Equals(text, version, StringComparison.Ordinal);
            Log.Info("VersionMatch = " + (VersionMatch ? "True" : "False"));
        }
        finally
        {
            current.Dispose();
            if (download == current)
            {
                download = null;
            }
        }
    }

    // A routine stops without running its finally when its object goes: release the download here too.
    protected override void OnDisable() => Release();

    protected override void OnDestroy() => Release();

    private void Release()
    {
        download?.Dispose();
        download = null;
    }
}
