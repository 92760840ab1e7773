namespace Glyphfray.Engine.Animation;

/// <summary>A float parameter times <see cref="Scale"/>, kept within [<see cref="Min"/>, <see cref="Max"/>].</summary>
public sealed record ParameterScale(string Parameter, float Scale, float Min, float Max)
{
    public float Apply(float value) => Math.Clamp(value * Scale, Min, Max);
}
