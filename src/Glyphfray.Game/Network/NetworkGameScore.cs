namespace Glyphfray.Game.Network;

/// <summary>One row of the score table.</summary>
public struct NetworkGameScore : IEquatable<NetworkGameScore>
{
    public uint netId;
    public string playerName;
    public int score;
    public int killCount;
    public int assistCount;
    public int dieCount;

    /// <summary>Every field at its default: shown as a blank row.</summary>
    public static readonly NetworkGameScore Empty = default;

    // Field by field, names compared ordinally, as the default comparison of a struct does, but
    // without boxing both sides and reading their fields through reflection (every row of every
    // score table).
    public readonly bool Equals(NetworkGameScore other) =>
        netId == other.netId && string.Equals(playerName, other.playerName, StringComparison.Ordinal) && score == other.score
        && killCount == other.killCount && assistCount == other.assistCount && dieCount == other.dieCount;

    public override readonly bool Equals(object? obj) => obj is NetworkGameScore other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(netId, playerName, score, killCount, assistCount, dieCount);

    public static bool operator ==(NetworkGameScore left, NetworkGameScore right) => left.Equals(right);

    public static bool operator !=(NetworkGameScore left, NetworkGameScore right) => !left.Equals(right);
}
