/*
 * Runs a server and a client as two peers of one GameRig and reads the JSON lines the client
 * writes to its TextWriter service. The test goes through spawn, level-up, death and respawn in
 * that order, and waits after each server change until the client has seen it, because the log
 * shows the client's view.
 */
using System.Text.Json;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Network;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Bootstrap;

/// <summary>The client's event log, as tools and the end-to-end tests read it.</summary>
public sealed class MatchEventLogTests
{
    [Fact]
    public void A_respawn_line_tells_the_level_the_fighter_starts_over_at()
    {
        using var rig = new GameRig();
        var port = rig.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var server = rig.NewPeer("server", new[] { "-gameServerStart", "-gameServerPort", port, "-gameBotCount", "0" });
        var client = rig.NewPeer("client", new[] { "-eventLog" });
        var output = new StringWriter();
        client.World.SetService<TextWriter>(output);
        rig.Step();
        client.StartClient();
        rig.RunUntil(() => client.LocalFighter is { hp: > 0 } f && f.NetIdentity.IsSpawned, what: "the client's fighter");
        rig.RunUntil(() => Lines(output).Any(e => e.GetProperty("event").GetString() == "spawned"), what: "the first spawn");
        var mine = client.LocalFighter!;
        var onServer = server.Fighter(mine.NetId)!;

        // A fighter that had levelled up dies; a plain respawn starts it over from level 1.
        server.Do(() => onServer.Networklevel(5));
        // The client must have seen level 5 first, or the level 1 in the respawn line would prove
        // nothing.
        rig.RunUntil(() => mine.level == 5, what: "level 5 to reach the client");
        server.Do(() =>
        {
            onServer.Armor = 0;
            onServer.Hp = 0;
        });
        rig.RunUntil(() => mine.deathTime > 0f, what: "the client to learn of its death");
        // The wait is read from the server's own setting, and the extra 0.1 seconds carries the
        // run safely past its end before the client asks to respawn.
        var wait = server.Do(() => GameplayManager.Singleton!.respawnDuration);
        rig.Run(wait + 0.1);
        client.Do(() => mine.CmdRespawn(false));
        rig.RunUntil(() => Lines(output).Any(e => e.GetProperty("event").GetString() == "respawned"), what: "the respawn line");

        var respawned = Lines(output).First(e => e.GetProperty("event").GetString() == "respawned");
        Assert.Equal(1, respawned.GetProperty("level").GetInt32());
        rig.AssertNoExceptions();
    }

    /// <summary>
    /// Parses the whole output again on each call, so a polling condition sees new lines. Clone
    /// makes each element independent of its JsonDocument.
    /// </summary>
    private static List<JsonElement> Lines(StringWriter output) =>
        output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => JsonDocument.Parse(line).RootElement.Clone())
            .ToList();
}
