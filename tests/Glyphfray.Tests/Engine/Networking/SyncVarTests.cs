/*
 * Checks the members generated for [SyncVar] fields on a two-level class: LevelOne has two
 * variables and LevelTwo four more, so bits 0 to 5 run across both. Filled makes a component with
 * known values and no dirty bits; the tests change it through the generated setters and compare
 * the dirty bits, or the exact bytes that OnSerialize writes. The last test feeds such bytes to a
 * Variant and reads Hooked to see which hook bodies ran.
 */
using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Engine.Networking;

/// <summary>What the build writes from [SyncVar] declarations: setters, bits, order, hooks, both wire directions.</summary>
public sealed partial class SyncVarTests
{
    public partial class LevelOne : NetworkBehaviour
    {
        /// <summary>
        /// Bits follow declaration order, so count is bit 0 and name bit 1. A generator test
        /// derives a class from this one and counts on exactly two variables here.
        /// </summary>
        [SyncVar] public int count;
        [SyncVar] public string name = string.Empty;
    }

    public partial class LevelTwo : LevelOne
    {
        public List<string> Hooked { get; } = new();

        [SyncVar] public Vector3 spot;
        [SyncVar(Hook = nameof(OnModeChanged), ReceiveHook = nameof(ApplyMode))] public int mode;
        [SyncVar(Hook = nameof(OnTagChanged))] public uint tag;
        [SyncVar] public readonly NumberList numbers = new();

        public virtual void OnModeChanged(int value) => ApplyMode(value);

        private void ApplyMode(int value)
        {
            Hooked.Add("mode " + value);
            // Calling the setter from inside the hook does not run the hook again here: one
            // received value leaves one entry in Hooked.
            Networkmode(value);
        }

        private void OnTagChanged(uint value)
        {
            Hooked.Add("tag " + value);
            Networktag(value);
        }
    }

    /// <summary>Overrides the hook, as a bot does; an update must still run the declaring class's body.</summary>
    public sealed class Variant : LevelTwo
    {
        public override void OnModeChanged(int value) => Hooked.Add("variant " + value);
    }

    public sealed class NumberList : SyncListStruct<int>
    {
        protected override void SerializeItem(NetworkWriter writer, int item) => writer.WritePackedInt32(item);

        protected override int DeserializeItem(NetworkReader reader) => reader.ReadPackedInt32();
    }

    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    private static LevelTwo Filled()
    {
        var probe = new GameObject("probe").AddComponent(new LevelTwo { count = 5, name = "A", spot = new Vector3(1f, 2f, 3f), mode = 4, tag = 7 });
        probe.numbers.Add(1);
        probe.numbers.Add(2);
        // Starts each case with no dirty bits, so that those seen later come from the case's own
        // change alone.
        probe.ClearAllDirtyBits();
        return probe;
    }

    /// <summary>
    /// The null row first stores an empty string and clears the bits, so the null that follows
    /// finds an equal value and marks nothing.
    /// </summary>
    public static TheoryData<string, Action<LevelTwo>, uint> Changes => new()
    {
        { "first of the base", p => p.Networkcount(6), 1u << 0 },
        { "string of the base", p => p.Networkname("B"), 1u << 1 },
        { "first of the derived class", p => p.Networkspot(Vector3.One), 1u << 2 },
        { "hooked, off a host", p => p.Networkmode(9), 1u << 3 },
        { "last setter", p => p.Networktag(8), 1u << 4 },
        { "the stored value again", p => p.Networkcount(5), 0u },
        { "null for a string is its empty value", p => { p.Networkname(""); p.ClearAllDirtyBits(); p.Networkname(null!); }, 0u },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Setters_mark_their_bit_numbered_after_the_base_classes_variables_and_only_on_a_change(string what, Action<LevelTwo> change, uint bits)
    {
        using var t = new TestWorld();
        var probe = Filled();
        change(probe);
        Assert.True(bits == probe.SyncVarDirtyBits, $"{what}: bits {probe.SyncVarDirtyBits:X}");
        // No host runs here, so not even the setters of mode and tag call their hooks.
        Assert.Empty(probe.Hooked);
    }

    /// <summary>
    /// The first row, worked through: mask 0x15 is bits 0, 2 and 4. LevelOne writes 15 and count as
    /// 06; LevelTwo writes 15 again, spot as the little-endian floats 2, 4 and 6, then tag as 09.
    /// Tag comes last although it was set first.
    /// </summary>
    public static TheoryData<string, Action<LevelTwo>, string, bool> Updates => new()
    {
        // Each class level writes the whole mask, then its own dirty values in declaration order.
        { "a value of each level", p => { p.Networktag(9); p.Networkcount(6); p.Networkspot(new Vector3(1f, 2f, 3f) * 2f); },
            "15 06 15 0000 0040 0000 8040 0000 C040 09", true },
        { "the base's alone", p => p.Networkcount(6), "01 06 01", true },
        { "the derived class's alone", p => p.Networkmode(250), "08 08 F1 0A", true },
        { "nothing", _ => { }, "00 00", false },
        { "the list's bit: the list goes whole", p => p.SetDirtyBit(1u << 5), "20 20 0200 01 02", true },
    };

    [Theory]
    [MemberData(nameof(Updates))]
    public void An_update_carries_each_levels_mask_and_dirty_values_and_reports_whether_any_were_dirty(string what, Action<LevelTwo> change, string hex, bool reported)
    {
        using var t = new TestWorld();
        var probe = Filled();
        change(probe);
        var writer = new NetworkWriter();
        Assert.True(reported == probe.OnSerialize(writer, initialState: false), what);
        Assert.Equal(Hex(hex), writer.ToArray());
    }

    [Fact]
    public void The_initial_state_is_every_value_in_order_stored_without_hooks_and_updates_go_to_the_receive_hook()
    {
        using var t = new TestWorld();
        var writer = new NetworkWriter();
        Assert.True(Filled().OnSerialize(writer, initialState: true));
        // There are no masks here: count 05, name as a two-byte length 0100 and the letter 41,
        // three floats, mode 04, tag 07, then the list's two-byte count 0200 and its items.
        Assert.Equal(Hex("05 0100 41 0000 803F 0000 0040 0000 4040 04 07 0200 01 02"), writer.ToArray());

        var copy = new GameObject("copy").AddComponent(new Variant());
        copy.OnDeserialize(new NetworkReader(writer.ToArray()), initialState: true);
        Assert.Equal((5, "A", new Vector3(1f, 2f, 3f), 4, 7u), (copy.count, copy.name, copy.spot, copy.mode, copy.tag));
        Assert.Equal(new[] { 1, 2 }, copy.numbers.ToArray());
        Assert.Empty(copy.Hooked);

        // mode names its own body to receive with, so the variant's override does not run; tag has its hook alone.
        copy.OnDeserialize(new NetworkReader(Hex("18 18 05 0B")), initialState: false);
        // Mask 0x18 is bits 3 and 4: LevelOne finds nothing of its own in it, and LevelTwo reads
        // 05 for mode and 0B, which is 11, for tag.
        Assert.Equal(new[] { "mode 5", "tag 11" }, copy.Hooked);
        Assert.Equal((5, 11u), (copy.mode, copy.tag));
    }
}
