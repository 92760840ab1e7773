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

        Text = value;
        return true;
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
