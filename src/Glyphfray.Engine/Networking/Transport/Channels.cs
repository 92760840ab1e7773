namespace Glyphfray.Engine.Networking.Transport;

/// <summary>The two channels every connection has.</summary>
public static class Channels
{
    /// <summary>Reliable and ordered: calls, spawns, list changes, game messages.</summary>
    public const int Reliable = 0;

    /// <summary>Unreliable but sequenced (late packets are dropped, never reordered): frequent state.</summary>
    public const int Unreliable = 1;

    public const int Count = 2;
}
