namespace Glyphfray.Engine.UI;

/// <summary>A layout file that cannot be read, or a widget a component asked for that is not in it.</summary>
public sealed class UILayoutException : Exception
{
    public UILayoutException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
