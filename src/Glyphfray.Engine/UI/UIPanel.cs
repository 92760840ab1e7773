namespace Glyphfray.Engine.UI;

/// <summary>A container: it lays out its children and has no state of its own.</summary>
public class UIPanel : UIWidget
{
    public UIPanel(string? id = null)
        : base(id)
    {
    }

    public override string Kind => "panel";
}
