using System.Text;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Hud;

namespace Glyphfray.Game.Network;

/// <summary>
/// The game's network manager (its last layer): what a joining client sends (its name and chosen
/// items as ids), the fighter the server makes from it, and the score tables handed to the HUD.
/// </summary>
public class GameNetworkManager : BaseNetworkGameManager
{
    public static new GameNetworkManager? Singleton => NetworkManager.Singleton as GameNetworkManager;

    /// <summary>Raised on a client with every score table that arrives (the HUD and tools listen).</summary>
    public event Action<NetworkGameScore[]>? ScoresReceived;

    /// <summary>The local player's name and saved choices, as item ids.</summary>
    public JoinMessage MakeJoinMessage()
    {
        var weapons = new StringBuilder();
        foreach (var position in PlayerSave.GetWeapons().Values)
        {
            if (weapons.Length > 0)
            {
                weapons.Append('|');
            }

            weapons.Append(GameInstance.GetAvailableWeapon(position)?.GetId());
        }

        return new JoinMessage
        {
            playerName = PlayerSave.GetPlayerName(),
            selectHead = GameInstance.GetAvailableHead(PlayerSave.GetHead())?.GetId() ?? string.Empty,
            selectCharacter = GameInstance.GetAvailableCharacter(PlayerSave.GetCharacter())?.GetId() ?? string.Empty,
            selectWeapons = weapons.ToString(),
        };
    }

    /// <summary>The joining player's fighter, filled in from its join message exactly as sent.</summary>
    public override BaseNetworkGameCharacter? NewCharacter(NetworkReader extraMessageReader)
    {
        var join = new JoinMessage();
        join.Deserialize(extraMessageReader);
        var template = GameInstance.Singleton?.characterPrefab;
        if (template is null)
        {
            return null;
        }

        var character = template.Instantiate().GetComponent<CharacterEntity>();
        if (character is null)
        {
            return null;
        }

        character.Hp = character.TotalHp;
        // The name is the sender's word: what others see of it is cleaned here, on the server.
        character.NetworkplayerName(PlayerNames.Clean(join.playerName));
        character.NetworkselectHead(join.selectHead);
        character.NetworkselectCharacter(join.selectCharacter);
        character.NetworkselectWeapons(join.selectWeapons);
        return character;
    }

    public override void OnStartServer()
    {
        base.OnStartServer();
        Engine.Operations.ServerMetrics.Of(World).SetGauge("bots", () => Characters.Count(c => c is CharacterEntity { IsBot: true }));
    }

    public override void UpdateScores(NetworkGameScore[] scores)
    {
        ScoresReceived?.Invoke(scores);
        // The HUD that is up is known; searching every object for it costs a scan of the world a second.
        var hud = UIGameplay.Instance is { GameObject.ActiveInHierarchy: true } shown ? shown : FindObjectOfType<UIGameplay>();
        hud?.UpdateRankings(scores);
    }

    /// <summary>Connected: ready and join at once, unless the server's scene is being loaded first.</summary>
    public override void OnClientConnect(NetworkConnection conn)
    {
        if (clientLoadedScene)
        {
            return;
        }

        Client?.Ready();
        Client?.AddPlayer(0, MakeJoinMessage());
    }

    /// <summary>The server's scene is here: ready, and join unless a player object is still alive.</summary>
    public override void OnClientSceneChanged(NetworkConnection conn)
    {
        if (Client is null)
        {
            return;
        }

        Client.Ready();
        if (!Client.LocalPlayers.Any(p => p.IsAlive()))
        {
            Client.AddPlayer(0, MakeJoinMessage());
        }
    }
}
