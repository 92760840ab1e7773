namespace Glyphfray.Engine.UI;

/// <summary>A one-line text field the player types into (a name, an address).</summary>
public sealed class UITextInput : UISelectable
{
    private string text = string.Empty;
    private int characterLimit;

    public UITextInput(string? id = null)
        : base(id)
    {
    }

    public override string Kind => "text input";

    /// <summary>Raised with the new text whenever it changes, from code or from the player.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Raised when the player has finished editing (pressed Enter or left the field).</summary>
    public event Action<string>? EditEnded;

    /// <summary>Longer text is cut to <see cref="CharacterLimit"/>.</summary>
    public string Text
    {
        get => text;
        set
        {
            var limited = Limit(value);
            if (limited == text)
            {
                return;
            }

            text = limited;
            ValueChanged?.Invoke(limited);
        }
    }

    /// <summary>Grey text shown while the field is empty.</summary>
    public string HintText { get; set; } = string.Empty;

    /// <summary>
    /// The player can type whole numbers only: digits, with a minus sign in front. Other typed
    /// characters are dropped; text set by code is taken as it is.
    /// </summary>
    public bool WholeNumbersOnly { get; set; }

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            text = Limit(text);
        }
    }

    public void SetTextWithoutNotify(string value) => text = Limit(value);

    /// <summary>The player types: the field now holds value. Ignored unless it accepts input.</summary>
    public bool UserSet(string value)
    {
        if (!AcceptsInput)
        {
            return false;
        }

        Text = WholeNumbersOnly ? WholeNumberCharacters(value) : value;
        return true;
    }

    private static string WholeNumberCharacters(string? value)
    {
        var kept = new System.Text.StringBuilder();
        foreach (var c in value ?? string.Empty)
        {
            if (c is >= '0' and <= '9' || (c == '-' && kept.Length == 0))
            {
                kept.Append(c);
            }
        }

        return kept.ToString();
    }

    /// <summary>The player finishes editing; ignored unless it accepts input.</summary>
    public bool UserEndEdit()
    {
        if (!AcceptsInput)
        {
            return false;
        }

        EditEnded?.Invoke(text);
        return true;
    }

    private string Limit(string? value)
    {
        value ??= string.Empty;
        return characterLimit > 0 && value.Length > characterLimit ? value[..characterLimit] : value;
    }
}
