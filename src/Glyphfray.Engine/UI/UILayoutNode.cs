namespace Glyphfray.Engine.UI;

/// <summary>One widget element of a layout file, checked against what the loader supports.</summary>
public sealed class UILayoutNode
{
    internal UILayoutNode(string element, string file, int line, IReadOnlyDictionary<string, string> attributes,
        IReadOnlyList<UILayoutNode> children, IReadOnlyList<string> options)
    {
        Element = element;
        File = file;
        Line = line;
        Attributes = attributes;
        Children = children;
        Options = options;
    }

    /// <summary>The element's name, which is also the toolkit's widget class ("Label").</summary>
    public string Element { get; }

    /// <summary>The file the element is written in, as messages name it ("ui/include/ScoreRow.xmmp").</summary>
    public string File { get; }

    public int Line { get; }

    public IReadOnlyDictionary<string, string> Attributes { get; }

    public IReadOnlyList<UILayoutNode> Children { get; }

    /// <summary>Texts of a drop-down's option labels.</summary>
    public IReadOnlyList<string> Options { get; }

    /// <summary>
    /// For the root widget of an included file: where the include is ("ui/Gameplay.xmmp line 12").
    /// The ids below it are the included file's own.
    /// </summary>
    public string? IncludedFrom { get; init; }

    public string? Id => Attributes.GetValueOrDefault("Id");

    public string? this[string attribute] => Attributes.GetValueOrDefault(attribute);
}
