using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Bootstrap;

/// <summary>A body a fighter can wear.</summary>
public sealed class CharacterData : ItemData
{
    public CharacterData(string name)
        : base(name)
    {
    }

    /// <summary>Template of the visible body model.</summary>
    public Template? modelObject;
}
