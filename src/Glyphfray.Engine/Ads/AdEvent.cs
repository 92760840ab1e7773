namespace Glyphfray.Engine.Ads;

/// <summary>One report of a network's backend: what happened to the advertisement of a format at a location.</summary>
public readonly record struct AdEvent(AdEventKind Kind, AdFormat Format, string Location)
{
    public override string ToString() => $"{Kind} {Format} at {Location}";
}
