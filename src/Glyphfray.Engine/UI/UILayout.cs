using System.Collections.Frozen;
using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using Glyphfray.Engine.Rendering;

namespace Glyphfray.Engine.UI;

/// <summary>
/// A screen's layout: a file in content/ui/ written in the UI toolkit's own XML (Myra, .xmmp), read
/// and checked here so that headless worlds and tests get exactly the widgets the desktop shows.
/// The desktop host hands the same text to the toolkit, which lays it out.
/// </summary>
/// <remarks>
/// <para>The file is <c>&lt;Project&gt;</c> holding one widget element (an optional
/// <c>&lt;Project.ExportOptions Namespace Class OutputPath/&gt;</c> written by the toolkit's editor is
/// allowed and ignored). Anything not listed here is an error, named with its file and line:
/// the toolkit itself would silently skip a misspelt attribute.</para>
/// <para>Every widget element takes:
/// <c>Id</c> (the field name a component uses; unique in the file), <c>Visible</c>,
/// <c>Left Top Width Height MinWidth MinHeight MaxWidth MaxHeight ZIndex</c> (integers),
/// <c>Margin Padding BorderThickness</c> (one, two or four integers, comma separated),
/// <c>Background Border</c> (colours), <c>HorizontalAlignment</c> (Left, Center, Right, Stretch),
/// <c>VerticalAlignment</c> (Top, Center, Bottom, Stretch), <c>Opacity</c> (0 to 1),
/// <c>Grid.Row Grid.Column Grid.RowSpan Grid.ColumnSpan</c> (inside a Grid),
/// <c>StackPanel.ProportionType</c> (Auto, Part, Fill, Pixels) and <c>StackPanel.ProportionValue</c>.</para>
/// <para>Elements, with the engine widget each becomes and the attributes it adds:</para>
/// <list type="bullet">
/// <item><c>Panel</c>, <c>VerticalStackPanel</c>, <c>HorizontalStackPanel</c> (<c>Spacing</c>),
///   <c>Grid</c> (<c>ColumnSpacing RowSpacing</c>, child elements <c>Grid.ColumnsProportions</c> /
///   <c>Grid.RowsProportions</c> of <c>&lt;Proportion Type Value/&gt;</c>): <see cref="UIPanel"/>, or
///   <see cref="UIOpacityGroup"/> with <c>_OpacityGroup="True"</c> (its <c>Opacity</c> is the
///   group's alpha, <c>Enabled</c> its interactable flag). Any widget children.</item>
/// <item><c>Label</c> (<c>Text TextColor Font Wrap TextAlign</c> (Left, Center, Right),
///   <c>_RichText</c>): <see cref="UILabel"/>.</item>
/// <item><c>TextBox</c> (<c>Text HintText TextColor Font Enabled PasswordField</c>,
///   <c>_CharacterLimit</c>): <see cref="UITextInput"/>.</item>
/// <item><c>ComboView</c> (<c>SelectedIndex Enabled DropdownMaximumHeight</c>; its <c>Label</c>
///   children are the options): <see cref="UIDropdown"/>.</item>
/// <item><c>Button</c> (<c>Enabled</c>; at most one child, usually its caption label): <see cref="UIButton"/>.</item>
/// <item><c>CheckButton</c> (<c>IsChecked Enabled</c>), <c>ToggleButton</c> (<c>IsToggled Enabled</c>);
///   at most one child: <see cref="UIToggle"/>.</item>
/// <item><c>HorizontalSlider</c>, <c>VerticalSlider</c> (<c>Minimum Maximum Value Enabled</c>,
///   <c>_WholeNumbers</c>): <see cref="UISlider"/>.</item>
/// <item><c>Image</c> (<c>Color ResizeMode</c> (Stretch, KeepAspectRatio), <c>_Texture</c>
///   (circle, ring, burst-a, burst-b)): <see cref="UIPicture"/>.</item>
/// <item><c>HorizontalProgressBar</c>, <c>VerticalProgressBar</c> (<c>Minimum Maximum Value Filler</c>):
///   <see cref="UIFillImage"/>; the fill amount is Value's fraction of the range.</item>
/// </list>
/// <para><c>&lt;Include Layout="NAME" Id="…"/&gt;</c> puts the widget of content/ui/include/NAME.xmmp
/// in its place (a score row, a weapon slot): the include's <c>Id</c> and any of the common
/// attributes above replace the included widget's own. The ids inside an included file are its
/// own: they need to be unique in that file only, so one row layout can be included many times.
/// The toolkit is given the file with every include already put in place.</para>
/// <para>Every widget element also takes <c>_Animations</c>: the names of the animations it can
/// play, comma separated, each a file content/ui/animations/NAME.json (see <see cref="UIAnimationClip"/>).</para>
/// <para>Values: colours are <c>#rrggbb</c> or <c>#rrggbbaa</c>; booleans True/False; numbers use a
/// dot. <c>Font</c> is <c>fonts/FILE.ttf:SIZE</c>, a file under content/ (default DejaVu Sans 18).
/// Attributes starting with <c>_</c> are the engine's own; the toolkit keeps them as user data.</para>
/// </remarks>
public sealed class UILayout
{
    /// <summary>Folder of the layouts that others include, under the content folder.</summary>
    public const string IncludeFolder = "ui/include";

    /// <summary>Folder of the animation files that widgets name in <c>_Animations</c>.</summary>
    public const string AnimationFolder = "ui/animations";

    private UILayout(string name, string displayPath, string source, string contentRoot, UILayoutNode root)
    {
        Name = name;
        DisplayPath = displayPath;
        Source = source;
        ContentRoot = contentRoot;
        Root = root;
    }

    /// <summary>The screen's name: the file name without its extension ("Start").</summary>
    public string Name { get; }

    /// <summary>The file as messages name it ("ui/Start.xmmp").</summary>
    public string DisplayPath { get; }

    /// <summary>The file's text with its includes put in place, which the desktop host gives to the toolkit.</summary>
    public string Source { get; }

    public string ContentRoot { get; }

    public UILayoutNode Root { get; }

    public static UILayout Load(string path, string contentRoot)
    {
        var display = DisplayPathOf(path, contentRoot);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UILayoutException($"Cannot read the layout {display}: {e.Message}", e);
        }

        return Parse(text, Path.GetFileNameWithoutExtension(path), display, contentRoot);
    }

    public static UILayout Parse(string xml, string name, string displayPath, string contentRoot)
    {
        XDocument document;
        try
        {
            document = XDocument.Parse(xml, LoadOptions.SetLineInfo);
        }
        catch (XmlException e)
        {
            throw new UILayoutException($"{displayPath} is not well-formed XML: {e.Message}", e);
        }

        var reader = new Reader(displayPath, contentRoot, new List<string>());
        var root = reader.ReadProject(document.Root!);
        var source = reader.Expanded ? document.ToString(SaveOptions.DisableFormatting) : xml;
        return new UILayout(name, displayPath, source, contentRoot, root);
    }

    /// <summary>A fresh set of widgets for one open screen.</summary>
    public UIScreen Instantiate() => new(this, UIWidgetBuilder.Build(this));

    private readonly Dictionary<string, UIAnimationClip> clips = new(StringComparer.Ordinal);

    /// <summary>An animation its widgets name, read from content/ui/animations/ on first use.</summary>
    /// <exception cref="Content.ContentException">The animation file is not valid.</exception>
    public UIAnimationClip Clip(string name)
    {
        if (!clips.TryGetValue(name, out var clip))
        {
            var content = new Content.ContentLibrary(ContentRoot);
            clip = UIAnimationClip.Read(content.ReadObject($"{AnimationFolder}/{name}.json"), name);
            clips[name] = clip;
        }

        return clip;
    }

    private static string DisplayPathOf(string path, string contentRoot)
    {
        var relative = Path.GetRelativePath(contentRoot, path);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative)
            ? Path.GetFileName(path)
            : relative.Replace('\\', '/');
    }

    // ---- checking the file ---------------------------------------------------------------

    internal enum ValueKind
    {
        Text,
        Integer,
        Number,
        Fraction,
        Boolean,
        Colour,
        Thickness,
        HorizontalAlignment,
        VerticalAlignment,
        TextAlign,
        Proportion,
        ResizeMode,
        Font,
        Texture,
        Animations,
    }

    private enum ChildRule
    {
        None,
        Any,
        AtMostOne,
        Options,
    }

    private sealed record ElementRules(ChildRule Children, FrozenDictionary<string, ValueKind> Attributes);

    private static readonly FrozenDictionary<string, ValueKind> CommonAttributes = new Dictionary<string, ValueKind>
    {
        ["Id"] = ValueKind.Text,
        ["Visible"] = ValueKind.Boolean,
        ["Left"] = ValueKind.Integer,
        ["Top"] = ValueKind.Integer,
        ["Width"] = ValueKind.Integer,
        ["Height"] = ValueKind.Integer,
        ["MinWidth"] = ValueKind.Integer,
        ["MinHeight"] = ValueKind.Integer,
        ["MaxWidth"] = ValueKind.Integer,
        ["MaxHeight"] = ValueKind.Integer,
        ["ZIndex"] = ValueKind.Integer,
        ["Margin"] = ValueKind.Thickness,
        ["Padding"] = ValueKind.Thickness,
        ["BorderThickness"] = ValueKind.Thickness,
        ["Background"] = ValueKind.Colour,
        ["Border"] = ValueKind.Colour,
        ["HorizontalAlignment"] = ValueKind.HorizontalAlignment,
        ["VerticalAlignment"] = ValueKind.VerticalAlignment,
        ["Opacity"] = ValueKind.Fraction,
        ["Grid.Row"] = ValueKind.Integer,
        ["Grid.Column"] = ValueKind.Integer,
        ["Grid.RowSpan"] = ValueKind.Integer,
        ["Grid.ColumnSpan"] = ValueKind.Integer,
        ["StackPanel.ProportionType"] = ValueKind.Proportion,
        ["StackPanel.ProportionValue"] = ValueKind.Number,
        ["_Animations"] = ValueKind.Animations,
    }.ToFrozenDictionary();

    private static ElementRules Rules(ChildRule children, params (string Name, ValueKind Kind)[] own)
    {
        var all = new Dictionary<string, ValueKind>(CommonAttributes);
        foreach (var (attributeName, kind) in own)
        {
            all[attributeName] = kind;
        }

        return new ElementRules(children, all.ToFrozenDictionary());
    }

    private static readonly (string, ValueKind) OpacityGroupFlag = ("_OpacityGroup", ValueKind.Boolean);
    private static readonly (string, ValueKind) EnabledFlag = ("Enabled", ValueKind.Boolean);

    private static readonly FrozenDictionary<string, ElementRules> Elements = new Dictionary<string, ElementRules>
    {
        ["Panel"] = Rules(ChildRule.Any, OpacityGroupFlag, EnabledFlag),
        ["VerticalStackPanel"] = Rules(ChildRule.Any, OpacityGroupFlag, EnabledFlag, ("Spacing", ValueKind.Integer)),
        ["HorizontalStackPanel"] = Rules(ChildRule.Any, OpacityGroupFlag, EnabledFlag, ("Spacing", ValueKind.Integer)),
        ["Grid"] = Rules(ChildRule.Any, OpacityGroupFlag, EnabledFlag,
            ("ColumnSpacing", ValueKind.Integer), ("RowSpacing", ValueKind.Integer)),
        ["Label"] = Rules(ChildRule.None, ("Text", ValueKind.Text), ("TextColor", ValueKind.Colour),
            ("Font", ValueKind.Font), ("Wrap", ValueKind.Boolean), ("TextAlign", ValueKind.TextAlign),
            ("_RichText", ValueKind.Boolean)),
        ["TextBox"] = Rules(ChildRule.None, EnabledFlag, ("Text", ValueKind.Text), ("HintText", ValueKind.Text),
            ("TextColor", ValueKind.Colour), ("Font", ValueKind.Font), ("PasswordField", ValueKind.Boolean),
            ("_CharacterLimit", ValueKind.Integer)),
        ["ComboView"] = Rules(ChildRule.Options, EnabledFlag, ("SelectedIndex", ValueKind.Integer),
            ("DropdownMaximumHeight", ValueKind.Integer)),
        ["Button"] = Rules(ChildRule.AtMostOne, EnabledFlag),
        ["CheckButton"] = Rules(ChildRule.AtMostOne, EnabledFlag, ("IsChecked", ValueKind.Boolean)),
        ["ToggleButton"] = Rules(ChildRule.AtMostOne, EnabledFlag, ("IsToggled", ValueKind.Boolean)),
        ["HorizontalSlider"] = Rules(ChildRule.None, EnabledFlag, ("Minimum", ValueKind.Number),
            ("Maximum", ValueKind.Number), ("Value", ValueKind.Number), ("_WholeNumbers", ValueKind.Boolean)),
        ["VerticalSlider"] = Rules(ChildRule.None, EnabledFlag, ("Minimum", ValueKind.Number),
            ("Maximum", ValueKind.Number), ("Value", ValueKind.Number), ("_WholeNumbers", ValueKind.Boolean)),
        ["Image"] = Rules(ChildRule.None, ("Color", ValueKind.Colour), ("ResizeMode", ValueKind.ResizeMode),
            ("_Texture", ValueKind.Texture)),
        ["HorizontalProgressBar"] = Rules(ChildRule.None, ("Minimum", ValueKind.Number),
            ("Maximum", ValueKind.Number), ("Value", ValueKind.Number), ("Filler", ValueKind.Colour)),
        ["VerticalProgressBar"] = Rules(ChildRule.None, ("Minimum", ValueKind.Number),
            ("Maximum", ValueKind.Number), ("Value", ValueKind.Number), ("Filler", ValueKind.Colour)),
    }.ToFrozenDictionary();

    private static readonly FrozenSet<string> GridProportionLists =
        new[] { "Grid.ColumnsProportions", "Grid.RowsProportions" }.ToFrozenSet();

    private static string SupportedElements => string.Join(", ", Elements.Keys.Order(StringComparer.Ordinal));

    private sealed class Reader(string file, string contentRoot, List<string> includeChain)
    {
        private readonly HashSet<string> ids = new(StringComparer.Ordinal);

        /// <summary>Some include was put in place, so the document differs from the file.</summary>
        public bool Expanded { get; private set; }

        public UILayoutNode ReadProject(XElement project)
        {
            if (project.Name.LocalName != "Project")
            {
                throw Fail(project, $"the root element is <{project.Name.LocalName}>; a layout is a <Project>");
            }

            CheckNoAttributes(project);
            UILayoutNode? root = null;
            foreach (var child in project.Elements().ToList())
            {
                if (child.Name.LocalName == "Project.ExportOptions")
                {
                    continue;
                }

                if (root is not null)
                {
                    throw Fail(child, "a <Project> holds one root widget; wrap several in a Panel");
                }

                root = ReadWidget(child);
            }

            return root ?? throw Fail(project, "the <Project> holds no widget");
        }

        private UILayoutNode ReadWidget(XElement element)
        {
            var name = element.Name.LocalName;
            if (name == "Include")
            {
                return ReadInclude(element);
            }

            if (!Elements.TryGetValue(name, out var rules))
            {
                throw Fail(element, $"unknown element <{name}>. Supported: {SupportedElements}");
            }

            var attributes = ReadAttributes(element, rules.Attributes);
            if (attributes.TryGetValue("Id", out var id) && !ids.Add(id))
            {
                throw Fail(element, $"the id '{id}' is used twice");
            }

            var children = new List<UILayoutNode>();
            var options = new List<string>();
            foreach (var child in element.Elements().ToList())
            {
                var childName = child.Name.LocalName;
                if (name == "Grid" && GridProportionLists.Contains(childName))
                {
                    ReadProportions(child);
                    continue;
                }

                switch (rules.Children)
                {
                    case ChildRule.None:
                        throw Fail(child, $"<{name}> cannot hold other elements");
                    case ChildRule.Options:
                        if (childName != "Label")
                        {
                            throw Fail(child, $"the options of a <ComboView> are <Label> elements, not <{childName}>");
                        }

                        var option = ReadWidget(child);
                        if (option.Id is not null)
                        {
                            throw Fail(child, "a drop-down option has no id: the drop-down is the widget");
                        }

                        options.Add(option["Text"] ?? string.Empty);
                        break;
                    case ChildRule.AtMostOne when children.Count == 1:
                        throw Fail(child, $"<{name}> holds at most one element (its caption)");
                    default:
                        children.Add(ReadWidget(child));
                        break;
                }
            }

            return new UILayoutNode(name, file, LineOf(element), attributes, children, options);
        }

        private static readonly FrozenDictionary<string, ValueKind> IncludeAttributes =
            new Dictionary<string, ValueKind>(CommonAttributes) { ["Layout"] = ValueKind.Text }.ToFrozenDictionary();

        /// <summary>Reads the included file on its own (its ids are its own), then puts its widget here.</summary>
        private UILayoutNode ReadInclude(XElement element)
        {
            var overrides = ReadAttributes(element, IncludeAttributes);
            if (!overrides.Remove("Layout", out var layoutName) || layoutName.Length == 0)
            {
                throw Fail(element, "an <Include> names the layout it puts here: Layout=\"NAME\" for " + IncludeFolder + "/NAME" + UIScreens.Extension);
            }

            if (element.HasElements)
            {
                throw Fail(element, "<Include> cannot hold other elements");
            }

            if (overrides.TryGetValue("Id", out var id) && !ids.Add(id))
            {
                throw Fail(element, $"the id '{id}' is used twice");
            }

            var includedFile = IncludeFolder + "/" + layoutName + UIScreens.Extension;
            if (includeChain.Contains(includedFile) || includedFile == file)
            {
                throw Fail(element, $"{includedFile} includes itself (through {string.Join(", ", includeChain.Append(file))})");
            }

            var path = Path.Combine(contentRoot, IncludeFolder, layoutName + UIScreens.Extension);
            if (layoutName.IndexOfAny(new[] { '/', '\\', '.' }) >= 0 || !File.Exists(path))
            {
                throw Fail(element, $"there is no {includedFile} in the content folder");
            }

            XDocument included;
            try
            {
                included = XDocument.Parse(File.ReadAllText(path), LoadOptions.SetLineInfo);
            }
            catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException)
            {
                throw new UILayoutException($"{includedFile} (included by {file} line {LineOf(element)}) cannot be read: {e.Message}", e);
            }

            var reader = new Reader(includedFile, contentRoot, new List<string>(includeChain) { file });
            var node = reader.ReadProject(included.Root!);
            var widget = included.Root!.Elements().First(e => e.Name.LocalName != "Project.ExportOptions");
            widget.Remove();
            foreach (var (attribute, value) in overrides)
            {
                widget.SetAttributeValue(attribute, value);
            }

            element.ReplaceWith(widget);
            Expanded = true;
            var attributes = new Dictionary<string, string>(node.Attributes, StringComparer.Ordinal);
            foreach (var (attribute, value) in overrides)
            {
                attributes[attribute] = value;
            }

            return new UILayoutNode(node.Element, node.File, node.Line, attributes, node.Children, node.Options)
            {
                IncludedFrom = $"{file} line {LineOf(element)}",
            };
        }

        private void ReadProportions(XElement list)
        {
            CheckNoAttributes(list);
            var rules = new Dictionary<string, ValueKind>
            {
                ["Type"] = ValueKind.Proportion,
                ["Value"] = ValueKind.Number,
            }.ToFrozenDictionary();
            foreach (var proportion in list.Elements())
            {
                if (proportion.Name.LocalName != "Proportion")
                {
                    throw Fail(proportion, $"<{list.Name.LocalName}> holds <Proportion> elements, not <{proportion.Name.LocalName}>");
                }

                ReadAttributes(proportion, rules);
                if (proportion.HasElements)
                {
                    throw Fail(proportion, "<Proportion> cannot hold other elements");
                }
            }
        }

        private Dictionary<string, string> ReadAttributes(XElement element, FrozenDictionary<string, ValueKind> rules)
        {
            var result = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var attribute in element.Attributes())
            {
                if (attribute.IsNamespaceDeclaration)
                {
                    continue;
                }

                var attributeName = attribute.Name.LocalName;
                if (!rules.TryGetValue(attributeName, out var kind))
                {
                    throw Fail(element, $"<{element.Name.LocalName}> has no attribute '{attributeName}'. " +
                        $"Supported: {string.Join(", ", rules.Keys.Order(StringComparer.Ordinal))}");
                }

                var problem = Check(kind, attribute.Value);
                if (problem is not null)
                {
                    throw Fail(element, $"{attributeName}=\"{attribute.Value}\": {problem}");
                }

                result[attributeName] = attribute.Value;
            }

            return result;
        }

        private string? Check(ValueKind kind, string value)
        {
            var invariant = CultureInfo.InvariantCulture;
            return kind switch
            {
                ValueKind.Text => null,
                ValueKind.Integer => int.TryParse(value, NumberStyles.Integer, invariant, out _) ? null : "not an integer",
                ValueKind.Number => float.TryParse(value, NumberStyles.Float, invariant, out _) ? null : "not a number",
                ValueKind.Fraction => float.TryParse(value, NumberStyles.Float, invariant, out var f) && f is >= 0f and <= 1f
                    ? null
                    : "not a number from 0 to 1",
                ValueKind.Boolean => bool.TryParse(value, out _) ? null : "not True or False",
                ValueKind.Colour => Color.TryFromHex(value, out _) ? null : "not a colour of the form #rrggbb or #rrggbbaa",
                ValueKind.Thickness => IsThickness(value) ? null : "not one, two or four integers separated by commas",
                ValueKind.HorizontalAlignment => OneOf(value, "Left", "Center", "Right", "Stretch"),
                ValueKind.VerticalAlignment => OneOf(value, "Top", "Center", "Bottom", "Stretch"),
                ValueKind.TextAlign => OneOf(value, "Left", "Center", "Right"),
                ValueKind.Proportion => OneOf(value, "Auto", "Part", "Fill", "Pixels"),
                ValueKind.ResizeMode => OneOf(value, "Stretch", "KeepAspectRatio"),
                ValueKind.Texture => OneOf(value, UITexture.Names.ToArray()),
                ValueKind.Font => CheckFont(value),
                ValueKind.Animations => CheckAnimations(value),
                _ => throw new ArgumentOutOfRangeException(nameof(kind)),
            };
        }

        private string? CheckFont(string value)
        {
            if (!TryParseFont(value, out var fontFile, out _))
            {
                return "a font is fonts/FILE.ttf:SIZE with a positive size";
            }

            return File.Exists(Path.Combine(contentRoot, fontFile)) ? null : $"there is no font {fontFile} in the content folder";
        }

        private string? CheckAnimations(string value)
        {
            foreach (var name in AnimationNames(value))
            {
                if (name.IndexOfAny(new[] { '/', '\\', '.' }) >= 0 || !File.Exists(Path.Combine(contentRoot, AnimationFolder, name + ".json")))
                {
                    return $"there is no {AnimationFolder}/{name}.json in the content folder";
                }
            }

            return null;
        }

        private static bool IsThickness(string value)
        {
            var sides = value.Split(',');
            return sides.Length is 1 or 2 or 4
                && sides.All(p => int.TryParse(p.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out _));
        }

        private static string? OneOf(string value, params string[] allowed) =>
            allowed.Contains(value, StringComparer.Ordinal) ? null : $"not one of {string.Join(", ", allowed)}";

        private void CheckNoAttributes(XElement element)
        {
            var attribute = element.Attributes().FirstOrDefault(a => !a.IsNamespaceDeclaration);
            if (attribute is not null)
            {
                throw Fail(element, $"<{element.Name.LocalName}> takes no attributes, so '{attribute.Name.LocalName}' is not understood");
            }
        }

        private UILayoutException Fail(XElement element, string problem) =>
            new($"{file} line {LineOf(element)}: {problem}.");

        private static int LineOf(XElement element) => element is IXmlLineInfo info && info.HasLineInfo() ? info.LineNumber : 0;
    }

    /// <summary>The names listed in an <c>_Animations</c> value.</summary>
    internal static IEnumerable<string> AnimationNames(string value) =>
        value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    internal static bool TryParseFont(string value, out string fontFile, out int size)
    {
        fontFile = string.Empty;
        size = 0;
        var colon = value.LastIndexOf(':');
        if (colon <= 0)
        {
            return false;
        }

        fontFile = value[..colon].Trim();
        return fontFile.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)
            && int.TryParse(value[(colon + 1)..].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out size)
            && size > 0;
    }
}
