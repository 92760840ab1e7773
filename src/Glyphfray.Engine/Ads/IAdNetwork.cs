namespace Glyphfray.Engine.Ads;

/// <summary>
/// What an advertising network does for the game, whichever network it is: it caches an
/// advertisement of a format at a location (a named place in the game, such as "Default"),
/// answers whether one is cached, shows it, and takes consent values. Everything it reports
/// arrives later through <see cref="Event"/>, on the world's thread, never from inside the call
/// that caused it (except in the in-memory backend a test drives).
/// The three networks the game talks to (<see cref="Chartboost"/>, <see cref="AppLovin"/>,
/// <see cref="Advertisement"/>) each sit on one backend and translate it into their own calls and
/// callbacks. Backends: an overlay in the window (the game's), <see cref="HeadlessAdNetwork"/>
/// (never any fill) and <see cref="MemoryAdNetwork"/> (tests).
/// </summary>
public interface IAdNetwork
{
    /// <summary>The network's name, for log lines.</summary>
    string Name { get; }

    /// <summary>Everything that happens to the network's advertisements.</summary>
    event Action<AdEvent>? Event;

    /// <summary>True while one of its advertisements is on screen.</summary>
    bool IsShowing { get; }

    /// <summary>Asks for an advertisement; <see cref="AdEventKind.Loaded"/> or <see cref="AdEventKind.LoadFailed"/> follows.</summary>
    void Load(AdFormat format, string location);

    bool IsLoaded(AdFormat format, string location);

    /// <summary>Shows the cached advertisement; false, showing nothing, when none is cached or one is already on screen.</summary>
    bool Show(AdFormat format, string location);

    /// <summary>Passes a consent value on to the network (what the player agreed to share).</summary>
    /// <exception cref="InvalidOperationException">The network refused the value (a backend may fail).</exception>
    void SetConsent(string name, string value);
}
