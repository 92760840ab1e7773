namespace Glyphfray.Engine.UI;

/// <summary>A value picked between a minimum and a maximum.</summary>
public sealed class UISlider : UISelectable
{
    private float minValue;
    private float maxValue = 1f;
    private float value;
    private bool wholeNumbers;

    public UISlider(string? id = null)
        : base(id)
    {
    }

    public override string Kind => "slider";

    /// <summary>Raised with the new value whenever it changes, from code or from the player.</summary>
    public event Action<float>? ValueChanged;

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            SetValueWithoutNotify(this.value);
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            SetValueWithoutNotify(this.value);
        }
    }

    /// <summary>Rounds every value to an integer (volume steps, counts).</summary>
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            SetValueWithoutNotify(this.value);
        }
    }

    /// <summary>Always within the range (and whole when asked); out-of-range values are clamped.</summary>
    public float Value
    {
        get => value;
        set
        {
            var constrained = Constrain(value);
            if (constrained == this.value)
            {
                return;
            }

            this.value = constrained;
            ValueChanged?.Invoke(constrained);
        }
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue => maxValue == minValue ? 0f : (value - minValue) / (maxValue - minValue);

    public void SetValueWithoutNotify(float newValue) => value = Constrain(newValue);

    /// <summary>The player drags the handle to a value; ignored unless it accepts input.</summary>
    public bool UserSet(float newValue)
    {
        if (!AcceptsInput)
        {
            return false;
        }

        Value = newValue;
        return true;
    }

    private float Constrain(float v)
    {
        if (float.IsNaN(v))
        {
            v = minValue;
        }

        var low = Math.Min(minValue, maxValue);
        var high = Math.Max(minValue, maxValue);
        v = Math.Clamp(v, low, high);
        return wholeNumbers ? Math.Clamp(MathF.Round(v), low, high) : v;
    }
}
