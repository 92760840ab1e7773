/*
 * Turns a layout's node tree into a matching tree of engine widgets. The public Build starts at
 * the root and the private one recurses: Create picks the widget class from the element name and
 * fills in what is particular to it, then Build sets the state common to all widgets and attaches
 * the finished children. Attributes are read through the small helpers at the end, which return
 * the caller's fallback only when the attribute is absent. No state is kept between calls.
 */
using System.Globalization;
using Glyphfray.Engine.Rendering;

namespace Glyphfray.Engine.UI;

/// <summary>Turns a checked layout into engine widgets (see <see cref="UILayout"/> for the elements).</summary>
internal static class UIWidgetBuilder
{
    public static UIWidget Build(UILayout layout) => Build(layout, layout.Root);

    private static UIWidget Build(UILayout layout, UILayoutNode node)
    {
        var widget = Create(layout, node);
        widget.Element = node.Element;
        widget.Line = node.Line;
        widget.File = node.File;
        widget.IncludedFrom = node.IncludedFrom;
        widget.Visible = Bool(node, "Visible", true);
        // Without the attribute the widget keeps its default empty list.
        if (node["_Animations"] is { } animations)
        {
            widget.Animations = UILayout.AnimationNames(animations).ToArray();
        }

        foreach (var child in node.Children)
        {
            // The child arrives with its whole subtree attached. It is newly created, so it has no
            // parent yet, which AddChild requires.
            widget.AddChild(Build(layout, child));
        }

        return widget;
    }

    private static UIWidget Create(UILayout layout, UILayoutNode node)
    {
        var id = node.Id;
        switch (node.Element)
        {
            // All four containers become the same widget classes; only Element still tells a grid
            // from a stack.
            case "Panel" or "VerticalStackPanel" or "HorizontalStackPanel" or "Grid":
                if (Bool(node, "_OpacityGroup", false))
                {
                    return new UIOpacityGroup(id) { Alpha = Number(node, "Opacity", 1f), Interactable = Bool(node, "Enabled", true) };
                }

                // The test is for presence, not value, so even Enabled="True" is refused here.
                if (node["Enabled"] is not null)
                {
                    // The toolkit would switch the children off while the engine's widgets kept taking input.
                    throw new UILayoutException($"{node.File} line {node.Line}: Enabled on a <{node.Element}> " +
                        "needs _OpacityGroup=\"True\": only an opacity group switches its children's input.");
                }

                return new UIPanel(id);

            case "Label":
                var label = new UILabel(id)
                {
                    Text = node["Text"] ?? string.Empty,
                    RichText = Bool(node, "_RichText", false),
                    Color = Colour(node, "TextColor", Color.White),
                };
                // A missing font, or one that does not parse, leaves the label's own font defaults
                // in place.
                if (node["Font"] is { } font && UILayout.TryParseFont(font, out var file, out var size))
                {
                    label.FontFile = file;
                    label.FontSize = size;
                }

                return label;

            case "TextBox":
                var input = new UITextInput(id)
                {
                    CharacterLimit = Integer(node, "_CharacterLimit", 0),
                    HintText = node["HintText"] ?? string.Empty,
                    Interactable = Bool(node, "Enabled", true),
                };
                // Cut to the limit set above, without raising ValueChanged: with a limit of 4,
                // "Player" becomes "Play".
                input.SetTextWithoutNotify(node["Text"] ?? string.Empty);
                return input;

            case "ComboView":
                var dropdown = new UIDropdown(id) { Interactable = Bool(node, "Enabled", true) };
                dropdown.SetOptions(node.Options);
                // The options are already in place when the index into them is set.
                dropdown.SetSelectedIndexWithoutNotify(Integer(node, "SelectedIndex", 0));
                return dropdown;

            case "Button":
                return new UIButton(id) { Interactable = Bool(node, "Enabled", true) };

            case "CheckButton" or "ToggleButton":
                var toggle = new UIToggle(id) { Interactable = Bool(node, "Enabled", true) };
                // The two elements keep their state under different attribute names.
                toggle.SetIsOnWithoutNotify(Bool(node, node.Element == "CheckButton" ? "IsChecked" : "IsToggled", false));
                return toggle;

            case "HorizontalSlider" or "VerticalSlider":
                var slider = new UISlider(id)
                {
                    Interactable = Bool(node, "Enabled", true),
                    MinValue = Number(node, "Minimum", 0f),
                    MaxValue = Number(node, "Maximum", 1f),
                    WholeNumbers = Bool(node, "_WholeNumbers", false),
                };
                // Set after the range, because a missing Value falls back to the slider's own
                // minimum: Minimum 5 and no Value starts it at 5.
                slider.SetValueWithoutNotify(Number(node, "Value", slider.MinValue));
                return slider;

            case "Image":
                return new UIPicture(id)
                {
                    Color = Colour(node, "Color", Color.White),
                    Texture = node["_Texture"] is { } texture ? UITexture.FromName(texture) : null,
                };

            case "HorizontalProgressBar" or "VerticalProgressBar":
                var min = Number(node, "Minimum", 0f);
                var max = Number(node, "Maximum", 1f);
                var value = Number(node, "Value", min);
                // The widget takes a fraction, not the range: 15 between 10 and 30 gives 5 / 20 =
                // 0.25. An empty range gives 0 instead of dividing by zero.
                return new UIFillImage(id)
                {
                    FillAmount = max == min ? 0f : (value - min) / (max - min),
                    Color = Colour(node, "Filler", Color.White),
                };

            default:
                // The reader accepts only the elements above; reaching here means the two lists disagree.
                throw new InvalidOperationException($"No widget is built for <{node.Element}>.");
        }
    }

    /// <summary>
    /// Accepts "True" and "False" in any letter case; other text, such as "1", throws.
    /// </summary>
    private static bool Bool(UILayoutNode node, string attribute, bool fallback) =>
        node[attribute] is { } text ? bool.Parse(text) : fallback;

    private static int Integer(UILayoutNode node, string attribute, int fallback) =>
        node[attribute] is { } text ? int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture) : fallback;

    /// <summary>
    /// The invariant culture makes "0.5" mean one half even on a machine whose decimal separator is
    /// a comma.
    /// </summary>
    private static float Number(UILayoutNode node, string attribute, float fallback) =>
        node[attribute] is { } text ? float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture) : fallback;

    private static Color Colour(UILayoutNode node, string attribute, Color fallback) =>
        node[attribute] is { } text ? Color.FromHex(text) : fallback;
}
