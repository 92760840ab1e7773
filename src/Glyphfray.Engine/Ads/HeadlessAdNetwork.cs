using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Ads;

/// <summary>
/// The backend of a process without a screen (a dedicated server, a headless client): nobody could
/// watch an advertisement, so every request ends in <see cref="AdEventKind.LoadFailed"/> on the next
/// frame and nothing is ever cached or shown. Consent values are taken and kept.
/// </summary>
public sealed class HeadlessAdNetwork : IAdNetwork
{
    private readonly World world;
    private readonly Dictionary<string, string> consent = new(StringComparer.Ordinal);

    public HeadlessAdNetwork(World world, string name)
    {
        this.world = world;
        Name = name;
    }

    public string Name { get; }

    public event Action<AdEvent>? Event;

    public bool IsShowing => false;

    public IReadOnlyDictionary<string, string> Consent => consent;

    public void Load(AdFormat format, string location)
    {
        var report = new AdEvent(AdEventKind.LoadFailed, format, location);
        world.Routines.Schedule(() => Event?.Invoke(report), 0f);
    }

    public bool IsLoaded(AdFormat format, string location) => false;

    public bool Show(AdFormat format, string location) => false;

    public void SetConsent(string name, string value) => consent[name] = value;
}
