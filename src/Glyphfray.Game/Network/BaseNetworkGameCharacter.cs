using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;

namespace Glyphfray.Game.Network;

/// <summary>
/// The networked base of every fighter: its replicated name and counts, its place in the score
/// table, and the respawn questions it forwards to the network game manager and its rule.
/// Replicated variables (dirty bits 0 to 4): playerName, score, killCount, assistCount, dieCount;
/// derived classes number theirs from bit 5 and write them after these.
/// <see cref="IsDead"/> is abstract: only the fighter knows what dead means (its hp). <see cref="CompareTo"/>
/// is virtual so that a game can rank its score table another way than by score.
/// </summary>
public abstract class BaseNetworkGameCharacter : NetworkBehaviour, IComparable<BaseNetworkGameCharacter>
{
    private const uint PlayerNameBit = 1u << 0;
    private const uint ScoreBit = 1u << 1;
    private const uint KillCountBit = 1u << 2;
    private const uint AssistCountBit = 1u << 3;
    private const uint DieCountBit = 1u << 4;
    private const uint BaseBits = PlayerNameBit | ScoreBit | KillCountBit | AssistCountBit | DieCountBit;

    private static readonly WorldLocal<BaseNetworkGameCharacter?> local = new(() => null);

    public string playerName = string.Empty;
    public int score;
    public int killCount;
    public int assistCount;
    public int dieCount;

    /// <summary>Server side: the manager this fighter is registered with.</summary>
    public BaseNetworkGameManager? networkManager;

    /// <summary>The local player's own fighter in this process.</summary>
    public static BaseNetworkGameCharacter? Local
    {
        get => local.Value.IsAlive() ? local.Value : null;
        private set => local.Value = value;
    }

    public abstract bool IsDead { get; }

    public int Score => IsDead ? 0 : score;

    public int KillCount => IsDead ? 0 : killCount;

    public int AssistCount => IsDead ? 0 : assistCount;

    public int DieCount => IsDead ? 0 : dieCount;

    public void NetworkplayerName(string value) => SetSyncVar(value ?? string.Empty, ref playerName, PlayerNameBit);

    public void Networkscore(int value) => SetSyncVar(value, ref score, ScoreBit);

    public void NetworkkillCount(int value) => SetSyncVar(value, ref killCount, KillCountBit);

    public void NetworkassistCount(int value) => SetSyncVar(value, ref assistCount, AssistCountBit);

    public void NetworkdieCount(int value) => SetSyncVar(value, ref dieCount, DieCountBit);

    public void RegisterNetworkGameManager(BaseNetworkGameManager manager) => networkManager = manager;

    public bool CanRespawn(params object[] extraParams) =>
        networkManager is null || networkManager.CanCharacterRespawn(this, extraParams);

    public bool Respawn(params object[] extraParams) =>
        networkManager is null || networkManager.RespawnCharacter(this, extraParams);

    /// <summary>Higher score first; equal scores (every dead fighter counts 0) by lower network id.</summary>
    public virtual int CompareTo(BaseNetworkGameCharacter? other)
    {
        if (other is null)
        {
            return 0;
        }

        var s = Score.CompareTo(other.Score);
        var n = NetId.CompareTo(other.NetId);
        return Math.Sign(n) - 10 * Math.Sign(s);
    }

    public override void OnStartLocalPlayer()
    {
        if (Local is null)
        {
            Local = this;
        }
    }

    public override bool OnSerialize(NetworkWriter writer, bool initialState)
    {
        if (initialState)
        {
            writer.WriteString(playerName);
            writer.WritePackedInt32(score);
            writer.WritePackedInt32(killCount);
            writer.WritePackedInt32(assistCount);
            writer.WritePackedInt32(dieCount);
            return true;
        }

        // The whole mask goes first, written once: the derived section reads its own bits from it too.
        var dirty = SyncVarDirtyBits;
        writer.WritePackedUInt32(dirty);
        if ((dirty & PlayerNameBit) != 0)
        {
            writer.WriteString(playerName);
        }

        if ((dirty & ScoreBit) != 0)
        {
            writer.WritePackedInt32(score);
        }

        if ((dirty & KillCountBit) != 0)
        {
            writer.WritePackedInt32(killCount);
        }

        if ((dirty & AssistCountBit) != 0)
        {
            writer.WritePackedInt32(assistCount);
        }

        if ((dirty & DieCountBit) != 0)
        {
            writer.WritePackedInt32(dieCount);
        }

        return (dirty & BaseBits) != 0;
    }

    public override void OnDeserialize(NetworkReader reader, bool initialState)
    {
        if (initialState)
        {
            playerName = reader.ReadString();
            score = reader.ReadPackedInt32();
            killCount = reader.ReadPackedInt32();
            assistCount = reader.ReadPackedInt32();
            dieCount = reader.ReadPackedInt32();
            return;
        }

        var dirty = reader.ReadPackedUInt32();
        if ((dirty & PlayerNameBit) != 0)
        {
            playerName = reader.ReadString();
        }

        if ((dirty & ScoreBit) != 0)
        {
            score = reader.ReadPackedInt32();
        }

        if ((dirty & KillCountBit) != 0)
        {
            killCount = reader.ReadPackedInt32();
        }

        if ((dirty & AssistCountBit) != 0)
        {
            assistCount = reader.ReadPackedInt32();
        }

        if ((dirty & DieCountBit) != 0)
        {
            dieCount = reader.ReadPackedInt32();
        }
    }
}
