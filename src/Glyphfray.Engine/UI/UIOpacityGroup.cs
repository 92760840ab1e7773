namespace Glyphfray.Engine.UI;

/// <summary>
/// A container that fades and switches off input for everything inside it at once (menus that
/// fade in, a lobby greyed out while connecting).
/// </summary>
public sealed class UIOpacityGroup : UIPanel
{
    private float alpha = 1f;

    public UIOpacityGroup(string? id = null)
        : base(id)
    {
    }

    public override string Kind => "opacity group";

    /// <summary>0 (invisible) to 1 (opaque).</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>When false no widget inside takes the player's input.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>
    /// Whether the group stops clicks from reaching what is drawn below it (a fading overlay does
    /// while it fades). A group that does not, and is fully transparent, is not there for the pointer.
    /// </summary>
    public bool BlocksInput { get; set; } = true;
}
