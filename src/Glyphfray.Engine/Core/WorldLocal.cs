namespace Glyphfray.Engine.Core;

/// <summary>
/// A slot that holds one value per <see cref="World"/>. Everything the game thinks of as
/// static (a singleton, an index, a table) is a static property over one of these, so that
/// a server world and client worlds running in one process share nothing.
/// The slot may be kept in a static readonly field: what it holds of its own is only which
/// world's value was asked for last (a server and its clients step in turn, so a slot is asked
/// of one world many times in a row), and each value stays with its own world.
/// </summary>
public sealed class WorldLocal<T> : IWorldLocal
{
    private readonly Func<T> initialValue;

    // The value of the world that last read or wrote this slot. Only the reference is shared
    // between threads: a cell is read and written by its own world, on that world's thread.
    private Cell? last;

    public WorldLocal(Func<T> initialValue) => this.initialValue = initialValue;

    /// <summary>The value in the running world (<see cref="World.Current"/>).</summary>
    public T Value
    {
        get => CellOf(World.Current).Value;
        set
        {
            var world = World.Current;
            var cell = last;
            if (cell is not null && ReferenceEquals(cell.World, world))
            {
                cell.Value = value;
                return;
            }

            last = world.SetLocal(this, value);
        }
    }

    /// <summary>The value in a given world, whether or not it is running.</summary>
    public T In(World world) => CellOf(world).Value;

    private Cell CellOf(World world)
    {
        var cell = last;
        if (cell is not null && ReferenceEquals(cell.World, world))
        {
            return cell;
        }

        cell = world.GetLocal(this);
        last = cell;
        return cell;
    }

    internal Cell CreateInitial(World world) => new(world, initialValue());

    void IWorldLocal.Forget(World world)
    {
        if (last is { } cell && ReferenceEquals(cell.World, world))
        {
            last = null;
        }
    }

    /// <summary>One world's value of the slot.</summary>
    internal sealed class Cell(World world, T value)
    {
        public readonly World World = world;
        public T Value = value;
    }
}

/// <summary>What a world tells its slots when it goes: it is no longer the one they hold on to.</summary>
internal interface IWorldLocal
{
    void Forget(World world);
}
