using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;

namespace Glyphfray.Game.Network;

/// <summary>
/// The networked base of every fighter: its replicated name and counts, its place in the score
/// table, and the respawn questions it forwards to the network game manager and its rule.
/// Replicated variables (dirty bits 0 to 4, see <see cref="SyncVarAttribute"/>): playerName, score,
/// killCount, assistCount, dieCount; derived classes number theirs from bit 5 and write them after these.
/// <see cref="IsDead"/> is abstract: only the fighter knows what dead means (its hp). <see cref="CompareTo"/>
/// is virtual so that a game can rank its score table another way than by score.
/// </summary>
public abstract partial class BaseNetworkGameCharacter : NetworkBehaviour, IComparable<BaseNetworkGameCharacter>
{
    private static readonly WorldLocal<BaseNetworkGameCharacter?> local = new(() => null);

    [SyncVar] public string playerName = string.Empty;
    [SyncVar] public int score;
    [SyncVar] public int killCount;
    [SyncVar] public int assistCount;
    [SyncVar] public int dieCount;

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
}
