namespace Glyphfray.Engine.UI;

/// <summary>One widget element of a layout file, checked against what the loader supports.</summary>
public sealed class UILayoutNode
{
    internal UILayoutNode(string element, int line, IReadOnlyDictionary<string, string> attributes,
        IReadOnlyList<UILayoutNode> children, IReadOnlyList<string> options)
    {
        Element = element;
        Line = line;
        Attributes = attributes;
        Children = children;
        Options = options;
    }

    /// <summary>The element's name, which is also the toolkit's widget class ("Label").</summary>
    public string Element { get; }

    public int Line { get; }

    public IReadOnlyDictionary<string, string> Attributes { get; }

    public IReadOnlyList<UILayoutNode> Children { get; }

    /// <summary>Texts of a drop-down's option labels.</summary>
    public IReadOnlyList<string> Options { get; }

    public string? Id => Attributes.GetValueOrDefault("Id");

    public string? this[string attribute] => Attributes.GetValueOrDefault(attribute);
}
