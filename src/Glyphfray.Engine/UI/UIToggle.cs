namespace Glyphfray.Engine.UI;

/// <summary>An on/off switch (a check box or a toggle button).</summary>
public sealed class UIToggle : UISelectable
{
    private bool isOn;

    public UIToggle(string? id = null)
        : base(id)
    {
    }

    public override string Kind => "toggle";

    /// <summary>Raised with the new state whenever it changes, from code or from the player.</summary>
    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
            {
                return;
            }

            isOn = value;
            ValueChanged?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    /// <summary>The player sets the switch; ignored unless it accepts input.</summary>
    public bool UserSet(bool value)
    {
        if (!AcceptsInput)
        {
            return false;
        }

        IsOn = value;
        return true;
    }
}
