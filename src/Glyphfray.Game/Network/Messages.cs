using Glyphfray.Engine.Networking;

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

/// <summary>The game's own network messages: each is sent and dispatched under its <see cref="OpId"/>.</summary>
public abstract class BaseOpMsg : MessageBase
{
    public abstract short OpId { get; }
}

/// <summary>
/// The sorted score table (type 10001): the row count as an unsigned 16-bit integer, then per row
/// the network id, the name and the four counts as packed unsigned 32-bit integers.
/// </summary>
public sealed class OpMsgSendScores : BaseOpMsg
{
    public const short Id = 10001;

    public NetworkGameScore[] scores = Array.Empty<NetworkGameScore>();

    public override short OpId => Id;

    public override void Serialize(NetworkWriter writer)
    {
        var rows = scores ?? Array.Empty<NetworkGameScore>();
        writer.WriteUInt16((ushort)Math.Min(rows.Length, ushort.MaxValue));
        for (var i = 0; i < rows.Length && i < ushort.MaxValue; i++)
        {
            var row = rows[i];
            writer.WritePackedUInt32(row.netId);
            writer.WriteString(row.playerName);
            writer.WritePackedInt32(row.score);
            writer.WritePackedInt32(row.killCount);
            writer.WritePackedInt32(row.assistCount);
            writer.WritePackedInt32(row.dieCount);
        }
    }

    public override void Deserialize(NetworkReader reader)
    {
        var count = reader.ReadUInt16();
        // Each row needs at least 7 bytes: a count beyond what the message holds is a lie.
        if (count * 7 > reader.Remaining)
        {
            throw new NetworkReadException($"A score table of {count} rows in {reader.Remaining} bytes.");
        }

        var rows = new NetworkGameScore[count];
        for (var i = 0; i < count; i++)
        {
            rows[i] = new NetworkGameScore
            {
                netId = reader.ReadPackedUInt32(),
                playerName = reader.ReadString(),
                score = reader.ReadPackedInt32(),
                killCount = reader.ReadPackedInt32(),
                assistCount = reader.ReadPackedInt32(),
                dieCount = reader.ReadPackedInt32(),
            };
        }

        scores = rows;
    }
}

/// <summary>The name of the match rule (type 10002), as registered in the game instance's rules.</summary>
public sealed class OpMsgGameRule : BaseOpMsg
{
    public const short Id = 10002;

    public string gameRuleName = string.Empty;

    public override short OpId => Id;

    public override void Serialize(NetworkWriter writer) => writer.WriteString(gameRuleName);

    public override void Deserialize(NetworkReader reader) => gameRuleName = reader.ReadString();
}

/// <summary>What a client sends when it asks for its player: its name and chosen item ids.</summary>
public sealed class JoinMessage : MessageBase
{
    public string playerName = string.Empty;
    public string selectHead = string.Empty;
    public string selectCharacter = string.Empty;

    /// <summary>Weapon ids joined with "|", in the order of the saved weapon map.</summary>
    public string selectWeapons = string.Empty;

    public override void Serialize(NetworkWriter writer)
    {
        writer.WriteString(playerName);
        writer.WriteString(selectHead);
        writer.WriteString(selectCharacter);
        writer.WriteString(selectWeapons);
    }

    public override void Deserialize(NetworkReader reader)
    {
        playerName = reader.ReadString();
        selectHead = reader.ReadString();
        selectCharacter = reader.ReadString();
        selectWeapons = reader.ReadString();
    }
}
