namespace Glyphfray.Engine.Rendering;

/// <summary>Something filled from 0 to 1: a bar of a screen or a bar floating in the world.</summary>
public interface IFillDisplay
{
    float FillAmount { get; set; }
}
