using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Ads;

/// <summary>
/// The engine's own advertising service: initialised with a game ID of seven digits, it keeps one
/// advertisement of its default placement cached (loading the next as soon as one has been shown)
/// and answers <see cref="IsReady"/>. Test mode only marks its log line. One per world (<see cref="Of"/>).
/// </summary>
public sealed class AdService : AdNetworkStandIn
{
    public const string NetworkName = "AdService";
    public const string DefaultPlacement = "video";
    public const int GameIdLength = 7;

    private AdService(World world)
        : base(world, NetworkName)
    {
    }

    public bool TestMode { get; private set; }

    public static AdService Of(World world) => Of(world, w => new AdService(w));

    public static AdService Current => Of(World.Current);

    public static bool IsValidGameId(string? gameId) => IsOf(gameId, GameIdLength, char.IsAsciiDigit);

    public bool Initialize(string? gameId, bool testMode)
    {
        if (!IsValidGameId(gameId))
        {
            RefuseCredential("game ID", $"{GameIdLength} decimal digits");
            return false;
        }

        IsStarted = true;
        TestMode = testMode;
        World.Logger.Info($"{Name}: started{(testMode ? " in test mode" : string.Empty)}.");
        Load(AdFormat.Interstitial, DefaultPlacement);
        return true;
    }

    /// <summary>An advertisement of the default placement is cached.</summary>
    public bool IsReady() => IsLoaded(AdFormat.Interstitial, DefaultPlacement);

    /// <summary>Shows the default placement's advertisement, if one is cached.</summary>
    public void Show() => Show(AdFormat.Interstitial, DefaultPlacement);

    protected override void OnBackendEvent(AdEvent e)
    {
        if (e.Kind == AdEventKind.Closed)
        {
            Load(e.Format, e.Location);
        }
    }
}
