/*
 * Pins the exact bytes that fighters and score tables put on the wire, and checks that reading
 * them back restores the values. Update writes a delta through OnSerialize, so its result depends
 * on which dirty bits are set: each delta check first calls ClearAllDirtyBits, then changes at
 * most one variable through its Network setter. The last test also fixes the order that CompareTo
 * gives to characters.
 */
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Network;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Combat;

public sealed class FighterWireTests
{
    private static byte[] Update(CharacterEntity fighter)
    {
        var writer = new NetworkWriter();
        fighter.OnSerialize(writer, initialState: false);
        return writer.ToArray();
    }

    [Fact]
    public void An_update_of_hp_alone_carries_the_base_mask_then_the_mask_and_the_value()
    {
        using var t = new TestWorld();
        var fighter = new GameObject("f").AddComponent(new CharacterEntity());
        fighter.ClearAllDirtyBits();
        fighter.Networkhp(75);
        // Hp owns bit 5, so both masks are 1 << 5 = 0x20, and 75 is small enough to pack into a
        // single byte.
        Assert.Equal(new byte[] { 0x20, 0x20, 75 }, Update(fighter));

        fighter.ClearAllDirtyBits();
        // With nothing dirty both masks are still written, each as a single zero byte.
        Assert.Equal(new byte[] { 0, 0 }, Update(fighter));

        // -1 travels as the packed form of 4,294,967,295 and comes back as -1.
        fighter.ClearAllDirtyBits();
        fighter.NetworkattackingActionId(-1);
        var bytes = Update(fighter);
        // A first byte of 249 means 2288 + 256 * second + third, here 2288 + 256 * 247 + 16 =
        // 65,536. A first byte of 251 announces four plain bytes.
        Assert.Equal(new byte[] { 249, 247, 16, 249, 247, 16, 251, 0xFF, 0xFF, 0xFF, 0xFF }, bytes); // bit 16 set: the mask is 65,536
        // Starts at 5, so a final -1 can only have come from the bytes.
        var copy = new GameObject("copy").AddComponent(new CharacterEntity { attackingActionId = 5 });
        copy.OnDeserialize(new NetworkReader(bytes), initialState: false);
        Assert.Equal(-1, copy.attackingActionId);
    }

    [Fact]
    public void The_initial_state_round_trips_every_variable_and_the_weapon_list()
    {
        using var t = new TestWorld();
        var fighter = new GameObject("f").AddComponent(new CharacterEntity
        {
            playerName = "Ada",
            score = 1035,
            hp = 80,
            armor = 12,
            level = 4,
            selectCharacter = "ranger",
            selectHead = "visor",
            selectWeapons = "combat-knife|pistol",
            selectWeaponIndex = -1,
            isInvincible = true,
            attackingActionId = -1,
            addStats = new CharacterStats { addMaxHp = -5, addExpRate = 0.25f },
        });
        fighter.equippedWeapons.Add(new EquippedWeapon { defaultId = "pistol", weaponId = "smg", currentAmmo = 12, currentReserveAmmo = 60 });
        // An empty slot has to keep its place in the list, so that later slots would not shift on
        // the copy.
        fighter.equippedWeapons.Add(EquippedWeapon.Empty);
        var writer = new NetworkWriter();
        Assert.True(fighter.OnSerialize(writer, initialState: true));

        var copy = new GameObject("copy").AddComponent(new CharacterEntity());
        copy.OnDeserialize(new NetworkReader(writer.ToArray()), initialState: true);
        Assert.Equal(("Ada", 1035, 80, 12, 4), (copy.playerName, copy.score, copy.hp, copy.armor, copy.level));
        Assert.Equal(("ranger", "visor", "combat-knife|pistol", -1, true, -1), (copy.selectCharacter, copy.selectHead, copy.selectWeapons, copy.selectWeaponIndex, copy.isInvincible, copy.attackingActionId));
        Assert.Equal(fighter.addStats, copy.addStats);
        Assert.Equal(fighter.equippedWeapons.ToArray(), copy.equippedWeapons.ToArray());
        Assert.True(copy.equippedWeapons[1].IsEmpty);
    }

    [Fact]
    public void Score_tables_rank_by_score_then_lower_network_id_and_travel_exactly()
    {
        var empty = new NetworkWriter();
        new OpMsgSendScores().Serialize(empty);
        Assert.Equal(new byte[] { 0, 0 }, empty.ToArray());

        var table = new OpMsgSendScores { scores = new[] { new NetworkGameScore { netId = 300, playerName = "A", score = -1, killCount = 2 } } };
        var w = new NetworkWriter();
        table.Serialize(w);
        // Row count 1 in two bytes, low byte first; netId 300 as 241, 60, because 240 + 256 * (241
        // - 241) + 60 = 300; the name as a two-byte length and its letter; score -1 in five bytes;
        // killCount 2; then two values left at zero.
        Assert.Equal(new byte[] { 1, 0, 241, 60, 1, 0, (byte)'A', 251, 0xFF, 0xFF, 0xFF, 0xFF, 2, 0, 0 }, w.ToArray());
        var back = new OpMsgSendScores();
        back.Deserialize(new NetworkReader(w.ToArray()));
        Assert.Equal(table.scores, back.scores);

        // A lying row count is refused rather than allocated.
        var lie = new byte[] { 0xFF, 0xFF, 1 };
        // The count claims 65,535 rows while a single byte follows it.
        Assert.Throws<NetworkReadException>(() => new OpMsgSendScores().Deserialize(new NetworkReader(lie)));

        using var t = new TestWorld();
        CharacterEntity Fighter(uint id, int score, bool dead)
        {
            var go = new GameObject("f" + id);
            go.AddComponent<NetworkIdentity>().NetId = id;
            return go.AddComponent(new CharacterEntity { score = score, hp = dead ? 0 : 100 });
        }

        var a = Fighter(5, 10, false);
        var b = Fighter(3, 10, false);
        var c = Fighter(4, 20, true);
        var list = new List<BaseNetworkGameCharacter> { a, c, b };
        list.Sort((x, y) => x.CompareTo(y));
        // b and a tie on 10, so id 3 goes before id 5. c holds 20 but is dead and ranks as 0,
        // which puts it last.
        Assert.Equal(new BaseNetworkGameCharacter[] { b, a, c }, list);
        Assert.Equal(0, c.Score);
    }
}
