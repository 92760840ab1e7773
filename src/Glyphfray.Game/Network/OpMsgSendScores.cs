using Glyphfray.Engine.Networking;

namespace Glyphfray.Game.Network;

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

        // A message read again into the same object gives the names of the last table back
        // where they are unchanged instead of decoding each again.
        var last = scores ?? Array.Empty<NetworkGameScore>();
        var rows = new NetworkGameScore[count];
        for (var i = 0; i < count; i++)
        {
            rows[i] = new NetworkGameScore
            {
                netId = reader.ReadPackedUInt32(),
                playerName = reader.ReadString(i < last.Length ? last[i].playerName : null),
                score = reader.ReadPackedInt32(),
                killCount = reader.ReadPackedInt32(),
                assistCount = reader.ReadPackedInt32(),
                dieCount = reader.ReadPackedInt32(),
            };
        }

        scores = rows;
    }
}
