namespace Glyphfray.Game.Network;

/// <summary>One row of the score table.</summary>
public struct NetworkGameScore
{
    public uint netId;
    public string playerName;
    public int score;
    public int killCount;
    public int assistCount;
    public int dieCount;

    /// <summary>Every field at its default: shown as a blank row.</summary>
    public static readonly NetworkGameScore Empty = default;
}
