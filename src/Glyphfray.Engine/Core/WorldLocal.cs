namespace Glyphfray.Engine.Core;

/// <summary>
/// A slot that holds one value per <see cref="World"/>. Everything the game thinks of as
/// static (a singleton, an index, a table) is a static property over one of these, so that
/// a server world and client worlds running in one process share nothing.
/// The slot object itself is immutable and may be kept in a static readonly field.
/// </summary>
public sealed class WorldLocal<T>
{
    private readonly Func<T> initialValue;

    public WorldLocal(Func<T> initialValue) => this.initialValue = initialValue;

    /// <summary>The value in the running world (<see cref="World.Current"/>).</summary>
    public T Value
    {
        get => World.Current.GetLocal(this);
        set => World.Current.SetLocal(this, value);
    }

    /// <summary>The value in a given world, whether or not it is running.</summary>
    public T In(World world) => world.GetLocal(this);

    internal T CreateInitial() => initialValue();
}
