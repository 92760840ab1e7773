namespace Glyphfray.Engine.Rendering;

/// <summary>Something that shows a text: a label of a screen or a label floating in the world.</summary>
public interface ITextDisplay
{
    string Text { get; set; }
}
