namespace Glyphfray.Engine.UI;

/// <summary>A choice of one option from a list the game can change (regions, maps, heads).</summary>
public sealed class UIDropdown : UISelectable
{
    private readonly List<string> options = new();
    private int selectedIndex = -1;

    public UIDropdown(string? id = null)
        : base(id)
    {
    }

    public override string Kind => "drop-down";

    /// <summary>Raised with the new index whenever the selection changes, from code or from the player.</summary>
    public event Action<int>? ValueChanged;

    public IReadOnlyList<string> Options => options;

    /// <summary>Goes up by one on every change of the options, so a host knows to rebuild its list.</summary>
    public int OptionsVersion { get; private set; }

    /// <summary>The selected option's index: within the options, or -1 while there are none.</summary>
    public int SelectedIndex
    {
        get => selectedIndex;
        set
        {
            var constrained = Constrain(value);
            if (constrained == selectedIndex)
            {
                return;
            }

            selectedIndex = constrained;
            ValueChanged?.Invoke(constrained);
        }
    }

    public string? SelectedOption => selectedIndex >= 0 ? options[selectedIndex] : null;

    public void SetSelectedIndexWithoutNotify(int value) => selectedIndex = Constrain(value);

    /// <summary>Replaces the options; the selection keeps its index where it still exists.</summary>
    public void SetOptions(IEnumerable<string> newOptions)
    {
        options.Clear();
        options.AddRange(newOptions);
        OptionsVersion++;
        selectedIndex = Constrain(selectedIndex < 0 ? 0 : selectedIndex);
    }

    public void AddOptions(IEnumerable<string> more) => SetOptions(options.Concat(more).ToList());

    public void ClearOptions() => SetOptions(Array.Empty<string>());

    /// <summary>The player picks an option; ignored unless it accepts input and the index exists.</summary>
    public bool UserSet(int index)
    {
        if (!AcceptsInput || index < 0 || index >= options.Count)
        {
            return false;
        }

        SelectedIndex = index;
        return true;
    }

    private int Constrain(int index) => options.Count == 0 ? -1 : Math.Clamp(index, 0, options.Count - 1);
}
