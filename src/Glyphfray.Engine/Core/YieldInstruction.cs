namespace Glyphfray.Engine.Core;

/// <summary>Something a routine can yield to wait for.</summary>
public abstract class YieldInstruction
{
}
