namespace Glyphfray.Engine.Animation;

/// <summary>A float parameter mapped linearly so that <see cref="From"/> gives 0 and <see cref="To"/> gives 1, clamped.</summary>
public sealed record ParameterRange(string Parameter, float From, float To)
{
    public float Apply(float value) => To == From ? 0f : Math.Clamp((value - From) / (To - From), 0f, 1f);
}
