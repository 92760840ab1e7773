namespace Glyphfray.Engine.UI;

/// <summary>A widget the player acts on. Player actions go through its <c>User…</c> methods,
/// which do nothing unless it is interactable, visible and not in a switched-off group.</summary>
public abstract class UISelectable : UIWidget
{
    protected UISelectable(string? id)
        : base(id)
    {
    }

    /// <summary>Accepts the player's input (the layout's <c>Enabled</c>).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether the player can act on it right now (a modal dialog over its screen also stops it).</summary>
    public bool AcceptsInput => Interactable && VisibleInHierarchy && GroupsInteractable && (Screen?.AcceptsInput ?? true);
}
