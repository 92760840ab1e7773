/*
 * Pins the arithmetic of combat with exact expected numbers: damage against armour, level curves,
 * ammunition in weapon slots and the choice of attack moves. The rules are called directly,
 * without a running match. Slot records carry only a weapon id, so the tests that use them first
 * register their weapons through CatalogueFixture.Create, inside a TestWorld. The move test works
 * on the weapon itself and needs SetupAnimations before any lookup or draw.
 */
using Glyphfray.Engine.Core;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Combat;
using Glyphfray.Tests.Bootstrap;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Combat;

public sealed class CombatRulesTests
{
    /// <summary>
    /// Armour drops by the full damage and stops at zero, while the share it absorbs is rounded up.
    /// In the first row 50 armour becomes 30, and hp loses 20 − 6 = 14. In the last row a rate of
    /// 1.2 would absorb 36 of 30, which is held at a loss of 0.
    /// </summary>
    [Theory]
    [InlineData(50, 20, 0.3f, 14, 30)]
    [InlineData(20, 20, 0.3f, 14, 0)]
    [InlineData(10, 50, 0.3f, 7, 0)]
    [InlineData(0, 20, 0.3f, 20, 0)]
    [InlineData(100, 50, 0.3f, 34, 50)] // 0.3f × 50 is a hair above 15: it rounds up to 16
    [InlineData(80, 30, 1.2f, 0, 50)] // never a negative loss
    public void A_hit_is_split_between_armour_and_hp(int armor, int damage, float rate, int hpLoss, int armorLeft)
    {
        Assert.Equal(hpLoss, CharacterEntity.HpLoss(armor, damage, rate, out var left));
        Assert.Equal(armorLeft, left);
    }

    /// <summary>
    /// The values fit 20 + ceil(1,023,030 × ((level − 1) / 999)^2.5). Level 10 gives 7.9, rounded
    /// up to 8, hence 28. Levels below 1 or above the maximum take the value at the nearer end.
    /// </summary>
    [Theory]
    [InlineData(1, 20)]
    [InlineData(2, 21)]
    [InlineData(10, 28)]
    [InlineData(100, 3183)]
    [InlineData(0, 20)]
    [InlineData(1000, 1_023_050)]
    [InlineData(2000, 1_023_050)]
    public void The_experience_curve_rises_as_a_rounded_up_power(int level, int expected)
    {
        Assert.Equal(expected, new IntAttribute(20, 1_023_050, 2.5f).Calculate(level, 1000));
    }

    [Fact]
    public void A_linear_curve_and_the_kill_rewards_of_a_level_one_victim()
    {
        // One step of 999 on a straight line is 511,515 / 999 ≈ 512.03, rounded up to 513 and
        // added to 10.
        Assert.Equal(523, new IntAttribute(10, 511_525, 1f).Calculate(2, 1000));
        Assert.Equal(8, new IntAttribute(8, 409_220, 2.5f).Calculate(1, 1000));
        Assert.Equal(10, new IntAttribute(10, 511_525, 1f).Calculate(1, 1000));
    }

    /// <summary>
    /// No row creates or loses a round: magazine plus reserve is the same before and after, as in
    /// 10 + 100 = 30 + 80.
    /// </summary>
    [Theory]
    [InlineData(30, 120, 10, 15, false, 25, 0)] // the magazine takes the whole reserve
    [InlineData(30, 120, 10, 25, false, 25, 10)] // a fresh magazine from a short reserve; the old one goes back
    [InlineData(30, 120, 10, 100, false, 30, 80)]
    [InlineData(6, 30, 2, 10, true, 3, 9)] // one unit at a time
    public void Reloading_moves_ammunition_from_the_reserve(int max, int cap, int magazine, int reserve, bool singleUnit, int expectedMagazine, int expectedReserve)
    {
        using var t = new TestWorld();
        var weapon = CatalogueFixture.Weapon("gun", 1);
        weapon.maxAmmo = max;
        weapon.maxReserveAmmo = cap;
        weapon.reloadOneAmmoAtATime = singleUnit;
        // The slot finds its limits by weapon id, so the weapon must be registered before
        // CanReload or Reload is used.
        CatalogueFixture.Create(weapons: new[] { weapon });
        var slot = new EquippedWeapon { weaponId = "gun", currentAmmo = magazine, currentReserveAmmo = reserve };
        Assert.True(slot.CanReload);
        slot.Reload();
        Assert.Equal((expectedMagazine, expectedReserve), (slot.currentAmmo, slot.currentReserveAmmo));
    }

    [Fact]
    public void Slot_records_keep_magazines_and_reserves_within_their_limits()
    {
        using var t = new TestWorld();
        var rifle = CatalogueFixture.Weapon("rifle", 1);
        rifle.maxAmmo = 30;
        rifle.maxReserveAmmo = 60;
        var knife = CatalogueFixture.Weapon("knife", 0);
        knife.unlimitAmmo = true;
        CatalogueFixture.Create(weapons: new[] { knife, rifle });

        var pickedUp = EquippedWeapon.Empty;
        // The 45 rounds fill the magazine of 30 first, and the other 15 go to the reserve.
        Assert.True(pickedUp.ChangeWeaponId("rifle", 45));
        Assert.Equal((30, 15), (pickedUp.currentAmmo, pickedUp.currentReserveAmmo));
        // Asking for the weapon the slot already holds reports no change.
        Assert.False(pickedUp.ChangeWeaponId("rifle", 10));
        Assert.Null(pickedUp.defaultId);

        var full = new EquippedWeapon { weaponId = "rifle", currentReserveAmmo = 60 };
        Assert.False(full.AddReserveAmmo(0));
        var almost = new EquippedWeapon { weaponId = "rifle", currentReserveAmmo = 59 };
        // Only one of the 50 rounds fits under the limit of 60, yet that still counts as a change.
        Assert.True(almost.AddReserveAmmo(50));
        Assert.Equal(60, almost.currentReserveAmmo);

        var blade = new EquippedWeapon { weaponId = "knife", currentAmmo = 0 };
        blade.DecreaseAmmo(1);
        // Unlimited ammunition lets the knife strike with an empty magazine and leaves it nothing
        // to reload.
        Assert.True(blade.CanShoot);
        Assert.False(blade.CanReload);
        var magazine = new EquippedWeapon { weaponId = "rifle", currentAmmo = 1 };
        magazine.DecreaseAmmo(2);
        // A cost larger than the magazine takes nothing, rather than emptying it or going below
        // zero.
        Assert.Equal(1, magazine.currentAmmo);
        // Empty still reads as empty although pickedUp began as Empty and was then changed.
        Assert.True(EquippedWeapon.Empty.IsEmpty);
        Assert.False(EquippedWeapon.Empty.CanShoot);
    }

    [Fact]
    public void Attack_moves_are_looked_up_by_id_and_drawn_evenly()
    {
        using var t = new TestWorld(seed: 4);
        var weapon = CatalogueFixture.Weapon("gun", 1);
        weapon.attackAnimations = new List<AttackAnimation>
        {
            new() { actionId = 0, animationDuration = 1f, launchDuration = 0.1f },
            new() { actionId = 1, animationDuration = 1f, launchDuration = 0.1f },
            new() { actionId = 0, animationDuration = 2f, launchDuration = 0.2f },
            new() { actionId = 2, animationDuration = 1f, launchDuration = 0.1f },
        };
        weapon.SetupAnimations();
        Assert.Equal(new[] { 0, 1, 2 }, weapon.AttackAnimations.Keys);
        // Action id 0 is listed twice, and the later entry with its 2 s duration replaces the
        // earlier one.
        Assert.Equal(2f, weapon.AttackAnimations[0].animationDuration);
        var counts = new int[3];
        for (var i = 0; i < 3000; i++)
        {
            counts[weapon.GetRandomAttackAnimation().actionId]++;
        }

        // Three ids drawn evenly give about 1000 each. Drawing from the four listed entries would
        // give id 0 about 1500 and the others about 750, all outside this range.
        Assert.All(counts, c => Assert.InRange(c, 850, 1150));
    }
}
