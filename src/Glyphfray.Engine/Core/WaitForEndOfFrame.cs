namespace Glyphfray.Engine.Core;

/// <summary>Resumes after everything of this frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}
