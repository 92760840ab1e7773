namespace Glyphfray.Engine.UI;

/// <summary>A push button. Its caption is a child label, so a component can change it by id.</summary>
public sealed class UIButton : UISelectable
{
    public UIButton(string? id = null)
        : base(id)
    {
    }

    public override string Kind => "button";

    public event Action? Clicked;

    /// <summary>A click by the player: raises <see cref="Clicked"/> when the button accepts input.</summary>
    /// <returns>Whether the click was taken.</returns>
    public bool Click()
    {
        if (!AcceptsInput)
        {
            return false;
        }

        Clicked?.Invoke();
        return true;
    }
}
