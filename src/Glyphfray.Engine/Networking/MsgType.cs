namespace Glyphfray.Engine.Networking;

/// <summary>
/// Message types of the replication layer. A packet carries one message: its 16-bit type
/// (little-endian), then its payload. Types 2 (client and owner calls), 5 (commands) and 9 (list
/// changes) are fixed by the game's protocol; the others are the layer's own. Types above
/// <see cref="Highest"/> belong to the game. The sequences are written up in Protocol.md.
/// </summary>
public static class MsgType
{
    public const short ObjectDestroy = 1;
    public const short Rpc = 2;
    public const short ObjectSpawn = 3;
    public const short Owner = 4;
    public const short Command = 5;
    public const short UpdateVars = 8;
    public const short SyncList = 9;
    public const short ObjectSpawnScene = 10;
    public const short SpawnFinished = 12;
    public const short ScriptCheck = 14;
    public const short Ready = 35;
    public const short NotReady = 36;
    public const short AddPlayer = 37;
    public const short Scene = 39;

    /// <summary>The highest type the layer keeps for itself.</summary>
    public const short Highest = 47;

    public static string Name(short type) => type switch
    {
        ObjectDestroy => nameof(ObjectDestroy),
        Rpc => nameof(Rpc),
        ObjectSpawn => nameof(ObjectSpawn),
        Owner => nameof(Owner),
        Command => nameof(Command),
        UpdateVars => nameof(UpdateVars),
        SyncList => nameof(SyncList),
        ObjectSpawnScene => nameof(ObjectSpawnScene),
        SpawnFinished => nameof(SpawnFinished),
        ScriptCheck => nameof(ScriptCheck),
        Ready => nameof(Ready),
        NotReady => nameof(NotReady),
        AddPlayer => nameof(AddPlayer),
        Scene => nameof(Scene),
        _ => type.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
