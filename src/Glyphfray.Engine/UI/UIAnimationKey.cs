namespace Glyphfray.Engine.UI;

/// <summary>A key of an animated value: the value at a time in seconds from the clip's start.</summary>
public readonly record struct UIAnimationKey(float Time, float Value);
