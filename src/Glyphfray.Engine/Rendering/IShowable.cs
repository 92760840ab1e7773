namespace Glyphfray.Engine.Rendering;

/// <summary>Something that can be shown and hidden.</summary>
public interface IShowable
{
    bool Visible { get; set; }
}
