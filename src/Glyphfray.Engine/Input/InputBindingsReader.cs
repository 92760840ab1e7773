using Glyphfray.Engine.Content;

namespace Glyphfray.Engine.Input;

/// <summary>
/// Reads a bindings file:
/// <code>
/// { "axes": [ { "name": "Horizontal", "positive": ["D", "RightArrow"], "negative": ["A", "LeftArrow"],
///               "pad": "LeftStickX", "deadZone": 0.2, "smoothing": 3, "snap": true },
///             { "name": "Mouse X", "mouse": "X", "mouseScale": 0.1, "pad": "RightStickX", "padScale": 1.5 } ],
///   "buttons": [ { "name": "Jump", "keys": ["Space"], "pad": ["A"] },
///                { "name": "Attack", "mouse": ["Left"], "pad": ["RightTrigger"] } ] }
/// </code>
/// Key, button and axis names are those of <see cref="KeyCode"/>, <see cref="PointerButton"/>,
/// <see cref="PadButton"/>, <see cref="PadAxis"/> and <see cref="MouseAxis"/>. Any mistake (an
/// unknown key name, a misspelt field, a name bound twice) throws a <see cref="ContentException"/>
/// naming the file and the field.
/// </summary>
public static class InputBindingsReader
{
    public static InputBindings Read(ContentNode root)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var axes = new List<AxisBinding>();
        foreach (var a in root.Objects("axes"))
        {
            var name = UniqueName(a, names);
            var axis = new AxisBinding
            {
                Name = name,
                Positive = Names<KeyCode>(a, "positive"),
                Negative = Names<KeyCode>(a, "negative"),
                Pad = a.Has("pad") ? a.Enum("pad", PadAxis.LeftStickX) : null,
                DeadZone = a.NonNegativeFloat("deadZone", 0f) is var dz && dz < 1f ? dz : throw a.Error("deadZone", "must be below 1"),
                PadScale = a.Float("padScale", 1f),
                Mouse = a.Enum("mouse", MouseAxis.None),
                MouseScale = a.Float("mouseScale", 1f),
                Smoothing = a.NonNegativeFloat("smoothing", 0f),
                Snap = a.Bool("snap"),
            };
            a.EnsureFullyRead();
            axes.Add(axis);
        }

        var buttons = new List<ButtonBinding>();
        foreach (var b in root.Objects("buttons"))
        {
            var button = new ButtonBinding
            {
                Name = UniqueName(b, names),
                Keys = Names<KeyCode>(b, "keys"),
                Mouse = Names<PointerButton>(b, "mouse"),
                Pad = Names<PadButton>(b, "pad"),
            };
            b.EnsureFullyRead();
            buttons.Add(button);
        }

        root.EnsureFullyRead();
        return new InputBindings { Axes = axes, Buttons = buttons };
    }

    private static string UniqueName(ContentNode node, HashSet<string> seen)
    {
        var name = node.String("name");
        if (name.Length == 0)
        {
            throw node.Error("name", "must not be empty");
        }

        return seen.Add(name) ? name : throw node.Error("name", $"\"{name}\" is bound twice (axes and buttons share one set of names)");
    }

    private static T[] Names<T>(ContentNode node, string field) where T : struct, Enum
    {
        var texts = node.Strings(field);
        var values = new T[texts.Count];
        for (var i = 0; i < texts.Count; i++)
        {
            if (!Enum.TryParse<T>(texts[i], ignoreCase: false, out var value) || !Enum.IsDefined(value) || texts[i].All(char.IsDigit))
            {
                throw new ContentException(node.File, $"{Field(node, field)}[{i}]", $"\"{texts[i]}\" is not a known {Kind<T>()} (known: {string.Join(", ", Enum.GetNames<T>())})");
            }

            values[i] = value;
        }

        return values;
    }

    private static string Field(ContentNode node, string field) => string.IsNullOrEmpty(node.Path) ? field : $"{node.Path}.{field}";

    private static string Kind<T>() => typeof(T) == typeof(KeyCode) ? "key" : typeof(T) == typeof(PointerButton) ? "mouse button" : "pad button";
}
