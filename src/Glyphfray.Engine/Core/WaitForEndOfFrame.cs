namespace Glyphfray.Engine.Core;

/// <summary>Resumes after everything of this frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    /// <summary>One to yield again and again: it holds nothing.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}
