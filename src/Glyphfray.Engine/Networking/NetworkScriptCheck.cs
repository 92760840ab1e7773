using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Networking;

/// <summary>
/// The networked component kinds a build has, with their channels. A server sends its list to
/// every client that connects; a client whose list differs is a different build of the game and
/// cannot follow the server's objects, so it logs what differs and disconnects.
/// </summary>
public sealed class NetworkScriptCheck
{
    private readonly SortedDictionary<string, int> scripts = new(StringComparer.Ordinal);

    public static NetworkScriptCheck Of(World world) => world.GetOrAddService(static _ => new NetworkScriptCheck());

    public int Count => scripts.Count;

    public IReadOnlyDictionary<string, int> Scripts => scripts;

    public void Register(string name, int channel) => scripts[name] = channel;

    internal Message ToMessage(string sceneName) => new() { scripts = scripts.ToDictionary(p => p.Key, p => p.Value), sceneName = sceneName };

    /// <summary>What differs between the server's list and this build's, or none.</summary>
    internal string? Compare(IReadOnlyDictionary<string, int> server)
    {
        var problems = new List<string>();
        foreach (var (name, channel) in server)
        {
            if (!scripts.TryGetValue(name, out var mine))
            {
                problems.Add($"{name} is missing here");
            }
            else if (mine != channel)
            {
                problems.Add($"{name} uses channel {mine} here and {channel} on the server");
            }
        }

        return problems.Count == 0 ? null : string.Join("; ", problems);
    }

    /// <summary>
    /// The server's welcome, sent first on every new connection: its networked component kinds,
    /// then the scene it is in, so that a client starts loading the match scene before anything
    /// else happens on the connection.
    /// </summary>
    internal sealed class Message : MessageBase
    {
        public Dictionary<string, int> scripts = new();
        public string sceneName = string.Empty;

        public override void Serialize(NetworkWriter writer)
        {
            writer.WriteUInt16((ushort)scripts.Count);
            foreach (var (name, channel) in scripts)
            {
                writer.WriteString(name);
                writer.WriteByte((byte)channel);
            }

            writer.WriteString(sceneName);
        }

        public override void Deserialize(NetworkReader reader)
        {
            var count = reader.ReadUInt16();
            scripts = new Dictionary<string, int>();
            for (var i = 0; i < count; i++)
            {
                scripts[reader.ReadString()] = reader.ReadByte();
            }

            sceneName = reader.ReadString();
        }
    }
}
