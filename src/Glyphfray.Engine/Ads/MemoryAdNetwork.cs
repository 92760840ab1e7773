namespace Glyphfray.Engine.Ads;

/// <summary>
/// A backend a test drives: it records every call, caches at once when <see cref="FillOnLoad"/> is
/// set (or when the test calls <see cref="Fill"/>), and the test ends the advertisement on screen
/// with <see cref="Finish"/>. Its reports are raised inside the call that causes them, so a test
/// sees their effect without stepping the world. <see cref="FailConsent"/> makes consent values fail.
/// </summary>
public sealed class MemoryAdNetwork : IAdNetwork
{
    private readonly HashSet<(AdFormat, string)> cached = new();
    private readonly List<string> calls = new();
    private readonly List<KeyValuePair<string, string>> consent = new();
    private readonly List<(AdFormat, string)> shown = new();

    public MemoryAdNetwork(string name) => Name = name;

    public string Name { get; }

    public event Action<AdEvent>? Event;

    /// <summary>Every load answers with an advertisement at once.</summary>
    public bool FillOnLoad { get; set; }

    /// <summary>Consent values are refused with an exception (a network that fails).</summary>
    public bool FailConsent { get; set; }

    /// <summary>Each call, in order: "Load Rewarded Default", "Show Interstitial Default", "Consent NAME=VALUE".</summary>
    public IReadOnlyList<string> Calls => calls;

    /// <summary>Every consent value taken, in order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Consent => consent;

    /// <summary>The advertisement on screen, or none.</summary>
    public (AdFormat Format, string Location)? Showing { get; private set; }

    public bool IsShowing => Showing is not null;

    /// <summary>Every advertisement that went on screen, in order.</summary>
    public IReadOnlyList<(AdFormat Format, string Location)> Shown => shown;

    public void Load(AdFormat format, string location)
    {
        calls.Add($"Load {format} {location}");
        if (FillOnLoad)
        {
            Fill(format, location);
        }
    }

    public bool IsLoaded(AdFormat format, string location) => cached.Contains((format, location));

    public bool Show(AdFormat format, string location)
    {
        calls.Add($"Show {format} {location}");
        if (IsShowing || !cached.Remove((format, location)))
        {
            return false;
        }

        Showing = (format, location);
        shown.Add((format, location));
        Event?.Invoke(new AdEvent(AdEventKind.Opened, format, location));
        return true;
    }

    public void SetConsent(string name, string value)
    {
        calls.Add($"Consent {name}={value}");
        if (FailConsent)
        {
            throw new InvalidOperationException($"{Name} refused the consent value {name}.");
        }

        consent.Add(new KeyValuePair<string, string>(name, value));
    }

    /// <summary>An advertisement arrives in the cache.</summary>
    public void Fill(AdFormat format, string location)
    {
        cached.Add((format, location));
        Event?.Invoke(new AdEvent(AdEventKind.Loaded, format, location));
    }

    /// <summary>The network has nothing for that request.</summary>
    public void FailLoad(AdFormat format, string location) => Event?.Invoke(new AdEvent(AdEventKind.LoadFailed, format, location));

    /// <summary>
    /// The advertisement on screen ends: a rewarded video <see cref="AdEventKind.Completed"/> or
    /// <see cref="AdEventKind.Skipped"/>, an interstitial with <see cref="AdEventKind.Closed"/>;
    /// the closing report always follows.
    /// </summary>
    /// <exception cref="InvalidOperationException">Nothing is on screen.</exception>
    public void Finish(AdEventKind ending = AdEventKind.Closed)
    {
        var (format, location) = Showing ?? throw new InvalidOperationException($"{Name} shows no advertisement.");
        if (ending is not (AdEventKind.Completed or AdEventKind.Skipped or AdEventKind.Closed))
        {
            throw new ArgumentOutOfRangeException(nameof(ending), "An advertisement ends completed, skipped or closed.");
        }

        if (ending != AdEventKind.Closed)
        {
            Event?.Invoke(new AdEvent(ending, format, location));
        }

        Showing = null;
        Event?.Invoke(new AdEvent(AdEventKind.Closed, format, location));
    }
}
