using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Glyphfray.Game.Network;

/// <summary>
/// A host's announcement of its match on the local network, sent as one compact JSON object with
/// its seven members in this order: roomName, playerName, sceneName, networkAddress (strings; a
/// missing one as ""), networkPort, numPlayers, maxPlayers (numbers).
/// </summary>
public sealed class NetworkDiscoveryData
{
    private static JsonWriterOptions WriterOptions => new()
    {
        // Only what JSON requires is escaped: room and player names stay readable for every listener.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    public string? roomName;
    public string? playerName;
    public string? sceneName;
    public string? networkAddress;
    public int networkPort;
    public int numPlayers;
    public int maxPlayers;

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString(nameof(roomName), roomName ?? string.Empty);
            writer.WriteString(nameof(playerName), playerName ?? string.Empty);
            writer.WriteString(nameof(sceneName), sceneName ?? string.Empty);
            writer.WriteString(nameof(networkAddress), networkAddress ?? string.Empty);
            writer.WriteNumber(nameof(networkPort), networkPort);
            writer.WriteNumber(nameof(numPlayers), numPlayers);
            writer.WriteNumber(nameof(maxPlayers), maxPlayers);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Reads an announcement by member name; absent members keep their defaults. None for text
    /// that is not a JSON object: announcements come from anyone on the network.
    /// </summary>
    public static NetworkDiscoveryData? FromJson(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            var data = new NetworkDiscoveryData();
            foreach (var member in document.RootElement.EnumerateObject())
            {
                switch (member.Name)
                {
                    case nameof(roomName):
                        data.roomName = Text(member.Value);
                        break;
                    case nameof(playerName):
                        data.playerName = Text(member.Value);
                        break;
                    case nameof(sceneName):
                        data.sceneName = Text(member.Value);
                        break;
                    case nameof(networkAddress):
                        data.networkAddress = Text(member.Value);
                        break;
                    case nameof(networkPort):
                        data.networkPort = Number(member.Value);
                        break;
                    case nameof(numPlayers):
                        data.numPlayers = Number(member.Value);
                        break;
                    case nameof(maxPlayers):
                        data.maxPlayers = Number(member.Value);
                        break;
                }
            }

            return data;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Text(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString() : null;

    private static int Number(JsonElement e) => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) ? v : 0;
}
