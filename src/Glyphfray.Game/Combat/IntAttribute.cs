namespace Glyphfray.Game.Combat;

/// <summary>A whole number that grows with level along a power curve, rounded up.</summary>
public sealed class IntAttribute
{
    public int minValue;
    public int maxValue;
    public float growth;

    public IntAttribute()
    {
    }

    public IntAttribute(int minValue, int maxValue, float growth)
    {
        this.minValue = minValue;
        this.maxValue = maxValue;
        this.growth = growth;
    }

    /// <summary>
    /// The value at a level: minValue at level 1, maxValue at maxLevel and above. Levels below 1
    /// count as 1. maxLevel must be at least 2 (with 1 the curve divides 0 by 0).
    /// </summary>
    public int Calculate(int currentLevel, int maxLevel)
    {
        var c = currentLevel < 1 ? 1 : currentLevel;
        var m = maxLevel < 1 ? 1 : maxLevel;
        var level = Math.Min(c, m);
        var t = (float)(level - 1) / (float)(m - 1);
        var p = MathF.Pow(t, growth);
        var span = (float)(maxValue - minValue);
        return (int)MathF.Ceiling(p * span) + minValue;
    }
}
