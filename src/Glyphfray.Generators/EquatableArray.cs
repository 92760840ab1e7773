/*
 * Wraps an immutable array so that equality and hash code depend on the items and their order,
 * which lets records holding one compare by content. Members read through the enumerator or Count,
 * where a default instance, whose inner array was never set, acts as empty.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;

namespace Glyphfray.Generators;

/// <summary>An immutable array compared by its items, so the generator's models cache between edits.</summary>
internal readonly struct EquatableArray<T> : IEquatable<EquatableArray<T>>, IEnumerable<T>
    where T : IEquatable<T>
{
    private readonly ImmutableArray<T> items;

    public EquatableArray(IEnumerable<T> items) => this.items = items.ToImmutableArray();

    public int Count => items.IsDefault ? 0 : items.Length;

    /// <summary>
    /// Unlike Count and enumeration, this has no guard for a default instance, so check Count
    /// first.
    /// </summary>
    public T this[int index] => items[index];

    public bool Equals(EquatableArray<T> other) => this.SequenceEqual(other);

    public override bool Equals(object? obj) => obj is EquatableArray<T> other && Equals(other);

    /// <summary>
    /// Order matters, as in Equals; overflow wraps by design.
    /// </summary>
    public override int GetHashCode()
    {
        var hash = 17;
        foreach (var item in this)
        {
            hash = unchecked((hash * 31) + item.GetHashCode());
        }

        return hash;
    }

    public IEnumerator<T> GetEnumerator() => (items.IsDefault ? ImmutableArray<T>.Empty : items).AsEnumerable().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
