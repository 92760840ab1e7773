using System.Numerics;

namespace Glyphfray.Engine.Networking.Messages;

/// <summary>
/// Server to one client: create a networked object. A template spawn names the template's asset
/// id; a scene object names its scene id. <see cref="isOwner"/> tells this client that the object
/// is its own player object. The payload holds each networked component's initial state, each
/// with its length in front so that one component can never read into the next.
/// </summary>
public sealed class SpawnMessage : MessageBase
{
    public uint netId;
    public bool isSceneObject;
    public uint assetOrSceneId;
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public bool isOwner;
    public short playerControllerId;
    public byte[] payload = Array.Empty<byte>();

    public override void Serialize(NetworkWriter writer) =>
        Write(writer, netId, isSceneObject, assetOrSceneId, position, rotation, isOwner, playerControllerId, payload);

    /// <summary>The same bytes as <see cref="Serialize"/>, from values and a payload the caller holds (no message object per spawn).</summary>
    public static void Write(NetworkWriter writer, uint netId, bool isSceneObject, uint assetOrSceneId, Vector3 position,
        Quaternion rotation, bool isOwner, short playerControllerId, ReadOnlySpan<byte> payload)
    {
        writer.WriteNetworkId(netId);
        writer.WriteBool(isSceneObject);
        writer.WriteUInt32(assetOrSceneId);
        writer.WriteVector3(position);
        writer.WriteQuaternion(rotation);
        writer.WriteBool(isOwner);
        if (isOwner)
        {
            writer.WriteInt16(playerControllerId);
        }

        writer.WriteBytesAndSize(payload);
    }

    public override void Deserialize(NetworkReader reader)
    {
        ReadHead(reader);
        var block = reader.ReadBytesAndSize();
        payload = block.ReadBytes(block.Remaining).ToArray();
    }

    /// <summary>Everything but the payload, which is read into a reader the caller keeps (no copy of it).</summary>
    internal void Deserialize(NetworkReader reader, NetworkReader payloadBlock)
    {
        ReadHead(reader);
        payload = Array.Empty<byte>();
        reader.ReadBytesAndSize(payloadBlock);
    }

    private void ReadHead(NetworkReader reader)
    {
        netId = reader.ReadNetworkId();
        isSceneObject = reader.ReadBool();
        assetOrSceneId = reader.ReadUInt32();
        position = reader.ReadVector3();
        rotation = reader.ReadQuaternion();
        isOwner = reader.ReadBool();
        playerControllerId = isOwner ? reader.ReadInt16() : (short)0;
    }
}
