using Glyphfray.Engine.Input;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Control;

/// <summary>Number keys and next/previous select the host fighter's weapon slots (knife, pistol, shotgun by default).</summary>
public sealed class WeaponHotkeysTests
{
    [Fact]
    public void Keys_pick_a_slot_step_through_the_filled_ones_wrapping_and_skip_empty_slots()
    {
        var (rig, host, me) = GameRig.HostedMatch();
        using var _rig = rig;
        Assert.Equal(0, me.selectWeaponIndex);

        void Tap(KeyCode key)
        {
            host.Input.Press(key);
            rig.Step();
            host.Input.Release(key);
            rig.Run(0.1);
        }

        Tap(KeyCode.Alpha2);
        Assert.Equal(1, me.selectWeaponIndex);
        Tap(KeyCode.Q);
        Assert.Equal(2, me.selectWeaponIndex);
        Tap(KeyCode.Q);
        Assert.Equal(0, me.selectWeaponIndex); // wrapped past the empty fourth slot
        Tap(KeyCode.Alpha4);
        Assert.Equal(0, me.selectWeaponIndex); // nothing in it
        Tap(KeyCode.Alpha3);
        Assert.Equal(2, me.selectWeaponIndex);
        rig.AssertNoExceptions();
    }
}
