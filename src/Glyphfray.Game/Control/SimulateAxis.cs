namespace Glyphfray.Game.Control;

/// <summary>An axis an on-screen control writes; it keeps its last value until written again.</summary>
public sealed class SimulateAxis
{
    public float value;

    public void Update(float newValue) => value = newValue;

    public float GetValue => value;
}
