namespace Glyphfray.Engine.UI;

/// <summary>How a screen stacks: screens in the order they opened, dialogs always above them.</summary>
public enum UIScreenLayer
{
    Screen,
    Dialog,
}
