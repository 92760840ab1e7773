/*
 * Supplies the bandwidth benchmark with a component whose state is a row of ints, and with the
 * parser for its command line. Value i owns bit i of the dirty mask. OnSerialize writes either the
 * whole row or the mask followed by the marked values, and OnDeserialize reads the same layout
 * back in the same order. The row's length is not sent, so sender and receiver must be built with
 * the same count.
 */
using Glyphfray.Engine.Networking;

namespace Glyphfray.NetBench;

/// <summary>A component with a row of replicated whole numbers, written the way the game writes its fighters.</summary>
public sealed class BenchState : NetworkBehaviour
{
    private readonly int[] values;
    private readonly float interval;

    public BenchState(int count, float interval)
    {
        // The mask has 32 bits, one per value, which caps the row: a count of 40 gives 32 values,
        // and 0 gives 1.
        values = new int[Math.Clamp(count, 1, 32)];
        this.interval = interval;
    }

    public override float GetNetworkSendInterval() => interval;

    public void Change(int index, int value) => SetSyncVar(value, ref values[index], 1u << index);

    /// <summary>
    /// Marks a value even when the new number equals the old one. An index can be drawn twice: 2, 5
    /// and 2 mark bits 2 and 5 only, so count is an upper bound on the values it adds to an update.
    /// </summary>
    public void DirtyRandom(Random random, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var index = random.Next(values.Length);
            values[index] = random.Next(-100000, 100000);
            SetDirtyBit(1u << index);
        }
    }

    public override bool OnSerialize(NetworkWriter writer, bool initialState)
    {
        if (initialState)
        {
            foreach (var v in values)
            {
                writer.WritePackedInt32(v);
            }

            return true;
        }

        var dirty = SyncVarDirtyBits;
        writer.WritePackedUInt32(dirty);
        for (var i = 0; i < values.Length; i++)
        {
            if ((dirty & (1u << i)) != 0)
            {
                writer.WritePackedInt32(values[i]);
            }
        }

        // The next update starts from an empty mask, so the result below comes from the local
        // copy. The full-state branch returns earlier and leaves the mask as it was.
        ClearAllDirtyBits();
        return dirty != 0;
    }

    public override void OnDeserialize(NetworkReader reader, bool initialState)
    {
        if (initialState)
        {
            for (var i = 0; i < values.Length; i++)
            {
                values[i] = reader.ReadPackedInt32();
            }

            return;
        }

        var dirty = reader.ReadPackedUInt32();
        for (var i = 0; i < values.Length; i++)
        {
            if ((dirty & (1u << i)) != 0)
            {
                values[i] = reader.ReadPackedInt32();
            }
        }
    }
}

internal sealed record BenchOptions(int Clients, int Objects, int Vars, double Rate, double Seconds, float Interval)
{
    public static BenchOptions Parse(string[] args)
    {
        // A name that is absent, or that comes last with no value after it, gives the fallback;
        // text that is not a number makes the parse throw.
        string Get(string name, string fallback)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
        }

        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return new BenchOptions(
            int.Parse(Get("--clients", "4"), inv),
            int.Parse(Get("--objects", "16"), inv),
            int.Parse(Get("--vars", "8"), inv),
            double.Parse(Get("--rate", "10"), inv),
            double.Parse(Get("--seconds", "60"), inv),
            float.Parse(Get("--interval", "0.1"), inv));
    }
}
