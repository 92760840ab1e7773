/*
 * Writes a given message to the label before showing the panel.
 */
using Glyphfray.Engine.UI;

namespace Glyphfray.Game.Hud;

/// <summary>A panel with one message.</summary>
public class UIMessageDialog : UIBase
{
    public UILabel? textMessage;

    public void Show(string message)
    {
        if (textMessage is not null)
        {
            textMessage.Text = message;
        }

        // The inherited overload; it runs even without a label.
        Show();
    }
}
