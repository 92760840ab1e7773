namespace Glyphfray.Game.Combat;

/// <summary>An attribute a stat point buys: a named bonus. Identified by its asset name.</summary>
public sealed class CharacterAttributes
{
    public CharacterAttributes(string name) => this.name = name;

    /// <summary>The asset's own name: the id the level-up command carries.</summary>
    public readonly string name;

    public string title = string.Empty;
    public string description = string.Empty;

    /// <summary>Picture shown on the attribute picker (a generated icon description).</summary>
    public string? icon;

    public CharacterStats stats;

    public override string ToString() => name;
}
