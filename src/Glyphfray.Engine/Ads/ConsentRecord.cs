namespace Glyphfray.Engine.Ads;

/// <summary>
/// One consent value a network was told: its name as the network calls it ("GDPR data use",
/// "has user consent"), the value, whether the network had been started by then, and the real
/// time of the telling.
/// </summary>
public sealed record ConsentRecord(string Name, string Value, bool WhileStarted, float RealTime)
{
    public override string ToString() => $"{Name} = {Value}{(WhileStarted ? string.Empty : " (before start)")}";
}
