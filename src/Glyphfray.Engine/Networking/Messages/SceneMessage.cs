namespace Glyphfray.Engine.Networking.Messages;

/// <summary>Server to client: load this scene, then report ready.</summary>
public sealed class SceneMessage : MessageBase
{
    public string sceneName = string.Empty;

    public override void Serialize(NetworkWriter writer) => writer.WriteString(sceneName);

    public override void Deserialize(NetworkReader reader) => sceneName = reader.ReadString();
}
