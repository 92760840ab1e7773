/*
 * Checks the cleaning of player names, first on PlayerNames.Clean alone and then through a real
 * join, where the server has to apply it to what the client sent.
 */
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Network;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Bootstrap;

public sealed class PlayerNamesTests
{
    /// <summary>
    /// Control and invisible characters go one by one, so the escape character disappears but the
    /// [31m after it stays as plain text. Runs of white space shrink to one space and vanish at the
    /// ends.
    /// </summary>
    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("", "")]
    [InlineData(" \t \n", "")]
    [InlineData("  Ada   Lovelace  ", "Ada Lovelace")]
    [InlineData("A\u0000d\u001b[31ma\r\n", "Ad[31ma")]
    [InlineData("Zero\u200Bwidth\u202Eflip", "Zerowidthflip")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrst")]
    [InlineData("Vexon-0042", "Vexon-0042")]
    public void A_name_keeps_what_can_be_shown_up_to_twenty_characters(string typed, string kept) =>
        Assert.Equal(kept, PlayerNames.Clean(typed));

    [Fact]
    public void The_cut_counts_characters_as_a_reader_does_and_never_splits_one()
    {
        // Each accented letter and each face takes two UTF-16 units, so 25 of them are 50 units.
        // The cut leaves 20 characters, which is 40 units.
        var accents = string.Concat(Enumerable.Repeat("e\u0301", 25));
        var faces = string.Concat(Enumerable.Repeat("\U0001F600", 25));

        Assert.Equal(string.Concat(Enumerable.Repeat("e\u0301", 20)), PlayerNames.Clean(accents));
        Assert.Equal(string.Concat(Enumerable.Repeat("\U0001F600", 20)), PlayerNames.Clean(faces));
    }

    [Fact]
    public void A_server_shows_a_joining_players_name_cleaned_whatever_the_client_sent()
    {
        using var rig = new GameRig();
        var server = rig.NewPeer("server", new[] { "-gameServerStart", "-gameBotCount", "0" });
        var client = rig.NewPeer("client");
        rig.Step();
        client.Do(() => PlayerSave.SetPlayerName("\u001b[2JEve\u0007 " + new string('x', 5000)));
        client.Do(() =>
        {
            GameNetworkManager.Singleton!.networkAddress = "127.0.0.1";
            GameNetworkManager.Singleton!.StartClient();
        });
        rig.RunUntil(() => client.LocalFighter is not null, what: "the client's fighter");

        // The server runs with no bots, so the client's fighter is the only character.
        var fighter = server.Do(() => GameNetworkManager.Singleton!.Characters.OfType<CharacterEntity>().Single());
        // The cleaned start, "[2JEve" and a space, is 7 characters long, which leaves room for 13
        // of the 5000 letters.
        Assert.Equal("[2JEve xxxxxxxxxxxxx", fighter.playerName);
        Assert.Equal(fighter.playerName, client.LocalFighter!.playerName);
    }
}
