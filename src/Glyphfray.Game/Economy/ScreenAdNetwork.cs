using Glyphfray.Engine.Ads;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;
using Glyphfray.Engine.UI;

namespace Glyphfray.Game.Economy;

/// <summary>
/// The backend of a network in the window: a request fills after a moment (there is always an
/// advertisement to be had), and an advertisement plays as an overlay (<see cref="UIAdOverlay"/>)
/// that says which network it stands for. Only one advertisement is on screen at a time, whichever
/// network shows it. Reports arrive on later frames, as a real network's do.
/// </summary>
public sealed class ScreenAdNetwork(World world, string name) : IAdNetwork
{
    /// <summary>Real seconds a request takes to fill.</summary>
    public const float FillDelay = 0.6f;

    /// <summary>Real seconds before an interstitial can be closed.</summary>
    public const float InterstitialWait = 2.5f;

    /// <summary>Real seconds a rewarded video plays.</summary>
    public const float RewardedLength = 6f;

    private readonly HashSet<(AdFormat, string)> cached = new();
    private readonly HashSet<(AdFormat, string)> loading = new();
    private readonly Dictionary<string, string> consent = new(StringComparer.Ordinal);

    public string Name { get; } = name;

    public event Action<AdEvent>? Event;

    public bool IsShowing { get; private set; }

    public IReadOnlyDictionary<string, string> Consent => consent;

    public void Load(AdFormat format, string location)
    {
        if (cached.Contains((format, location)))
        {
            Report(AdEventKind.Loaded, format, location);
            return;
        }

        if (loading.Add((format, location)))
        {
            world.Routines.Start(Fill(format, location));
        }
    }

    public bool IsLoaded(AdFormat format, string location) => cached.Contains((format, location));

    public bool Show(AdFormat format, string location)
    {
        var flow = UIScreenFlow.Of(world);
        if (IsShowing || flow.IsOpen(UIAdOverlay.LayoutName) || !cached.Remove((format, location)))
        {
            return false;
        }

        IsShowing = true;
        UIAdOverlay overlay;
        using (world.Enter())
        {
            overlay = flow.Open<UIAdOverlay>(keepAcrossScenes: true);
        }

        var (colour, headline) = Look(Name);
        overlay.Play(Name, format, format == AdFormat.Rewarded ? RewardedLength : InterstitialWait, colour, headline, ending =>
        {
            IsShowing = false;
            if (ending != AdEventKind.Closed)
            {
                Report(ending, format, location);
            }

            Report(AdEventKind.Closed, format, location);
        });
        Report(AdEventKind.Opened, format, location);
        return true;
    }

    public void SetConsent(string name, string value) => consent[name] = value;

    private System.Collections.IEnumerator Fill(AdFormat format, string location)
    {
        yield return new WaitForSecondsRealtime(FillDelay);
        loading.Remove((format, location));
        cached.Add((format, location));
        Event?.Invoke(new AdEvent(AdEventKind.Loaded, format, location));
    }

    private void Report(AdEventKind kind, AdFormat format, string location)
    {
        var report = new AdEvent(kind, format, location);
        world.Routines.Schedule(() => Event?.Invoke(report), 0f);
    }

    /// <summary>Each network's overlay looks its own; what it advertises is the game's own shop.</summary>
    private static (Color Colour, string Headline) Look(string network) => network switch
    {
        Chartboost.NetworkName => (new Color(0.11f, 0.40f, 0.25f), "The Titan: slow, huge and very hard to bring down. In the shop now."),
        AppLovin.NetworkName => (new Color(0.11f, 0.29f, 0.55f), "Two launchers, one kit: the Demolition Kit is in the shop."),
        _ => (new Color(0.29f, 0.16f, 0.47f), "The Crown: for those who top the scoreboard."),
    };
}
