using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Game.Bootstrap;

namespace Glyphfray.Game.Network;

/// <summary>
/// The second layer of the game's network manager: match bookkeeping. On the server it keeps every
/// fighter of the match (players and bots), drives the match rule every frame and sends the sorted
/// score table to everybody once per <see cref="updateScoreDuration"/> of real time and to each
/// client the moment it becomes ready, together with the rule's name. Clients hand received tables
/// to the HUD. Abstract, because only the game knows its fighters and its screens:
/// <see cref="NewCharacter"/> (build a joining player's fighter from its join message) and
/// <see cref="UpdateScores"/> (show a received table). Virtual, each called every frame on its
/// side: <see cref="ServerUpdate"/> (the rule and the score broadcast; an override calls the base
/// to keep them) and <see cref="ClientUpdate"/> (empty here).
/// </summary>
public abstract class BaseNetworkGameManager : SimpleLanNetworkManager
{
    /// <summary>The current match rule; every use allows none.</summary>
    public BaseNetworkGameRule? gameRule;

    /// <summary>Minimum real seconds between two score broadcasts.</summary>
    public float updateScoreDuration = 1f;

    /// <summary>Real time of the last score broadcast.</summary>
    public float updateScoreTime;

    /// <summary>Server side: every registered fighter of the match, each at most once.</summary>
    public List<BaseNetworkGameCharacter> Characters { get; } = new();

    /// <summary>The server may drive the rule (it is in its match scene).</summary>
    public bool canUpdateGameRule;

    public static new BaseNetworkGameManager? Singleton => NetworkManager.Singleton as BaseNetworkGameManager;

    /// <summary>Per-frame step: the LAN layer's first, then the server's and the client's work.</summary>
    protected override void Update()
    {
        base.Update();
        if (IsServerActive)
        {
            ServerUpdate();
        }

        if (IsClientActive)
        {
            ClientUpdate();
        }
    }

    protected virtual void ServerUpdate()
    {
        if (gameRule is not null && canUpdateGameRule)
        {
            gameRule.OnUpdate();
        }

        var now = Time.RealtimeSinceStartup;
        if (updateScoreDuration <= now - updateScoreTime)
        {
            SortScores();
            if (scoreTable.scores.Length != Characters.Count)
            {
                scoreTable.scores = new NetworkGameScore[Characters.Count];
            }

            FillScores(scoreTable.scores);
            Server.SendToAll(OpMsgSendScores.Id, scoreTable);
            updateScoreTime = now;
        }
    }

    protected virtual void ClientUpdate()
    {
    }

    /// <summary>Creates the fighter of a joining player from its join message, or none.</summary>
    public abstract BaseNetworkGameCharacter? NewCharacter(NetworkReader extraMessageReader);

    /// <summary>Shows a received score table.</summary>
    public abstract void UpdateScores(NetworkGameScore[] scores);

    // The table broadcast once a second, written into the same rows each time (they go out as
    // soon as they are written); a new array only when the number of fighters changes.
    private readonly OpMsgSendScores scoreTable = new();

    /// <summary>Sorts the fighters in place and gives one row per fighter in that order.</summary>
    public NetworkGameScore[] GetSortedScores()
    {
        SortScores();
        var rows = new NetworkGameScore[Characters.Count];
        FillScores(rows);
        return rows;
    }

    private void SortScores()
    {
        Characters.RemoveAll(c => !c.IsAlive());
        Characters.Sort((a, b) => a.CompareTo(b));
    }

    // One row per fighter, in the fighters' order; rows has exactly as many rows as there are fighters.
    private void FillScores(NetworkGameScore[] rows)
    {
        for (var i = 0; i < rows.Length; i++)
        {
            var c = Characters[i];
            rows[i] = new NetworkGameScore
            {
                netId = c.NetId,
                playerName = c.playerName,
                score = c.Score,
                killCount = c.KillCount,
                assistCount = c.AssistCount,
                dieCount = c.DieCount,
            };
        }
    }

    public void RegisterCharacter(BaseNetworkGameCharacter? character)
    {
        if (character is null || Characters.Contains(character))
        {
            return;
        }

        character.RegisterNetworkGameManager(this);
        Characters.Add(character);
    }

    public bool CanCharacterRespawn(BaseNetworkGameCharacter character, params object[] extraParams) =>
        gameRule is null || gameRule.CanCharacterRespawn(character, extraParams);

    public bool RespawnCharacter(BaseNetworkGameCharacter character, params object[] extraParams) =>
        gameRule is null || gameRule.RespawnCharacter(character, extraParams);

    public override void OnStartServer()
    {
        base.OnStartServer();
        gameRule?.OnStartServer(this);
        canUpdateGameRule = string.IsNullOrEmpty(onlineScene) || offlineScene == onlineScene;
    }

    public override void OnServerSceneChanged(string sceneName)
    {
        base.OnServerSceneChanged(sceneName);
        canUpdateGameRule = true;
        if (gameRule is not null && Client is { IsLocalClient: true } local)
        {
            gameRule.InitialClientObjects(local);
        }
    }

    public override void OnServerReady(NetworkConnection conn)
    {
        base.OnServerReady(conn);
        conn.Send(OpMsgSendScores.Id, new OpMsgSendScores { scores = GetSortedScores() });
        if (gameRule is not null)
        {
            conn.Send(OpMsgGameRule.Id, new OpMsgGameRule { gameRuleName = gameRule.name });
        }
    }

    public override void OnServerAddPlayer(NetworkConnection conn, short playerControllerId, NetworkReader? extraMessageReader)
    {
        var character = NewCharacter(extraMessageReader ?? new NetworkReader(Array.Empty<byte>()));
        if (character is null)
        {
            Log.Error("Cannot create new character for player " + conn.ConnectionId);
            return;
        }

        if (!Server.AddPlayerForConnection(conn, character.GameObject, playerControllerId))
        {
            // Nothing is left behind for a join that is refused.
            Destroy(character.GameObject);
            return;
        }

        RegisterCharacter(character);
        if (!conn.IsLocal)
        {
            conn.PlayerName = LogSafe(character.playerName);
            Log.Info($"Connection {conn.ConnectionId} ({conn.Address}) joined as {conn.PlayerName}.");
        }
    }

    /// <summary>A player's name as a log line may show it: no control characters (no forged lines), and not too long.</summary>
    public static string LogSafe(string? name)
    {
        var text = new string((name ?? string.Empty).Where(c => !char.IsControl(c)).Take(40).ToArray());
        return text.Length == 0 ? "\"\"" : text;
    }

    public override void OnServerDisconnect(NetworkConnection conn) => DestroyPlayersForConnection(conn);

    /// <summary>Drops a connection's fighters from the match, then destroys its player objects.</summary>
    public void DestroyPlayersForConnection(NetworkConnection conn)
    {
        foreach (var player in conn.PlayerControllers)
        {
            if (player.Identity.GetComponent<BaseNetworkGameCharacter>() is { } character)
            {
                Characters.Remove(character);
            }
        }

        Server.DestroyPlayersForConnection(conn);
    }

    public override void OnStopServer()
    {
        base.OnStopServer();
        Characters.Clear();
    }

    public override void OnStartClient(NetworkClient startedClient)
    {
        base.OnStartClient(startedClient);
        startedClient.RegisterHandler(OpMsgSendScores.Id, ReadMsgSendScores);
        startedClient.RegisterHandler(OpMsgGameRule.Id, ReadMsgGameRule);
        // A client that still has to connect is in the menu: its match's objects (the HUD) come
        // with the server's rule message, in the match scene, and not over the menu meanwhile,
        // where they would stay if the connection failed.
        if (startedClient.IsLocalClient)
        {
            gameRule?.InitialClientObjects(startedClient);
        }
    }

    // Read into one kept message: each table is a new array (listeners may keep it), its
    // unchanged names the last table's strings.
    private readonly OpMsgSendScores receivedScores = new();

    protected void ReadMsgSendScores(NetworkMessage message)
    {
        message.ReadMessage(receivedScores);
        UpdateScores(receivedScores.scores);
    }

    protected void ReadMsgGameRule(NetworkMessage message)
    {
        var name = message.ReadMessage<OpMsgGameRule>().gameRuleName;
        if (BaseNetworkGameInstance.GameRules.TryGetValue(name, out var rule))
        {
            gameRule = rule;
            if (Client is not null)
            {
                rule.InitialClientObjects(Client);
            }
        }
    }
}
