using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Bootstrap;

/// <summary>A head a fighter can wear.</summary>
public sealed class HeadData : ItemData
{
    public HeadData(string name)
        : base(name)
    {
    }

    /// <summary>Template of the head model that the body model carries.</summary>
    public Template? modelObject;
}
