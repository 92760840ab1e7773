using System.Reflection;
using Jitter2.Collision;

namespace Glyphfray.Engine.Physics;

/// <summary>
/// The physics library keeps the pairs of shapes whose boxes meet in an open-addressing table of
/// at least 16,384 slots, and walks every slot in every step: 20 to 40 microseconds a step on
/// these machines for a world that holds a few hundred pairs, as much as the rest of a client's
/// step. A new world's table, still empty, is swapped for a smaller one; the library grows it
/// as it always does (doubling at half full, to its own minimum at the first growth), so a
/// crowded world ends up where it would have been. Where this library version keeps its table
/// differently nothing is swapped and the world runs as it would have.
/// </summary>
internal static class PairTable
{
    /// <summary>Slots of a new world's table: 1,024 pairs before it first grows.</summary>
    public const int Slots = 2048;

    private static readonly FieldInfo? PairsField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);

    private static readonly FieldInfo? SlotsField =
        PairsField?.FieldType.GetField("Slots", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance);

    /// <summary>Gives an empty tree's pair table <paramref name="slots"/> slots (a power of two); false when it cannot.</summary>
    public static bool Shrink(DynamicTree tree, int slots = Slots)
    {
        if (slots <= 0 || (slots & (slots - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(slots), slots, "The table's slots must be a power of two.");
        }

        var (size, count) = tree.HashSetInfo;
        if (count != 0 || size <= slots || PairsField?.GetValue(tree) is not { } pairs
            || SlotsField is not { FieldType: { IsArray: true } arrayType } || arrayType.GetElementType() is not { IsValueType: true } slotType
            || SlotsField.GetValue(pairs) is not Array { Length: var length } || length != size)
        {
            return false;
        }

        SlotsField.SetValue(pairs, Array.CreateInstance(slotType, slots));
        return tree.HashSetInfo.TotalSize == slots;
    }
}
