using System.Reflection;

namespace Glyphfray.Engine.UI;

/// <summary>
/// One open screen: the widgets built from its layout, found by id. A component asks for the
/// widgets it keeps by the names of its fields; asking for one the layout lacks, or of another
/// kind, fails with the file and the id, so a test that opens a screen proves its layout complete.
/// </summary>
public sealed class UIScreen
{
    private readonly Dictionary<string, UIWidget> byId = new(StringComparer.Ordinal);

    internal UIScreen(UILayout layout, UIWidget root)
    {
        Layout = layout;
        Root = root;
        foreach (var widget in root.DescendantsAndSelf())
        {
            widget.Screen = this;
            if (widget.Id is not null)
            {
                byId[widget.Id] = widget;
            }
        }
    }

    public UILayout Layout { get; }

    public string Name => Layout.Name;

    public UIWidget Root { get; }

    /// <summary>Drawn above the screens opened before it while true.</summary>
    public bool IsOpen { get; internal set; }

    internal UIScreens? Owner { get; set; }

    public IEnumerable<UIWidget> Widgets => Root.DescendantsAndSelf();

    /// <summary>The widget with this id, which must be a T.</summary>
    /// <exception cref="UILayoutException">No widget has the id, or it is of another kind.</exception>
    public T Get<T>(string id) where T : UIWidget
    {
        if (!byId.TryGetValue(id, out var widget))
        {
            throw new UILayoutException($"{Layout.DisplayPath} has no widget with id '{id}' (a {KindOf(typeof(T))} was expected).");
        }

        return widget as T ?? throw new UILayoutException(
            $"'{id}' in {Layout.DisplayPath} (line {widget.Line}) is a {widget.Kind} (<{widget.Element}>), not a {KindOf(typeof(T))}.");
    }

    public bool TryGet<T>(string id, out T widget) where T : UIWidget
    {
        if (byId.TryGetValue(id, out var found) && found is T typed)
        {
            widget = typed;
            return true;
        }

        widget = null!;
        return false;
    }

    public UIWidget? Find(string id) => byId.GetValueOrDefault(id);

    /// <summary>
    /// Fills every instance field of target whose type is a widget with the widget whose id is the
    /// field's name, and fails (naming file and id) on the first one missing or of the wrong kind.
    /// </summary>
    public void Bind(object target)
    {
        const BindingFlags fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var type = target.GetType(); type is not null && type != typeof(object); type = type.BaseType)
        {
            foreach (var field in type.GetFields(fields | BindingFlags.DeclaredOnly))
            {
                if (!typeof(UIWidget).IsAssignableFrom(field.FieldType) || field.IsInitOnly)
                {
                    continue;
                }

                var widget = Find(field.Name) ?? throw new UILayoutException(
                    $"{Layout.DisplayPath} has no widget with id '{field.Name}' ({type.Name}.{field.Name} expects a {KindOf(field.FieldType)}).");
                if (!field.FieldType.IsInstanceOfType(widget))
                {
                    throw new UILayoutException(
                        $"'{field.Name}' in {Layout.DisplayPath} (line {widget.Line}) is a {widget.Kind} (<{widget.Element}>), " +
                        $"but {type.Name}.{field.Name} expects a {KindOf(field.FieldType)}.");
                }

                field.SetValue(target, widget);
            }
        }
    }

    public void Close() => Owner?.Close(this);

    public override string ToString() => $"screen {Name}";

    private static string KindOf(Type type) => type.Name switch
    {
        nameof(UIWidget) => "widget",
        nameof(UISelectable) => "interactive widget",
        nameof(UIPanel) => "panel",
        nameof(UIOpacityGroup) => "opacity group",
        nameof(UILabel) => "label",
        nameof(UITextInput) => "text input",
        nameof(UIDropdown) => "drop-down",
        nameof(UIButton) => "button",
        nameof(UIToggle) => "toggle",
        nameof(UISlider) => "slider",
        nameof(UIPicture) => "picture",
        nameof(UIFillImage) => "fill image",
        _ => type.Name,
    };
}
