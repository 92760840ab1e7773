namespace Glyphfray.Engine.Core;

/// <summary>The source of real time for a world: seconds since some fixed origin.</summary>
public interface IClock
{
    double Now { get; }
}
