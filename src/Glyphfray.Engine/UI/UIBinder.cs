using System.Reflection;
using System.Runtime.CompilerServices;

namespace Glyphfray.Engine.UI;

/// <summary>
/// Fills a presenter's (or view's) members from a screen's widgets by name. Members are the
/// instance fields and settable properties its own classes declare (not the engine's bases), of
/// these kinds:
/// <list type="bullet">
/// <item>a widget type: the widget with the member's name, which must be of that type;</item>
/// <item>a <see cref="UIView"/> type: a new view bound to the widget of that name, whose own
///   members are then bound among the widgets below it;</item>
/// <item><see cref="UIAnimator"/>: an animator for the widget of that name, which lists its
///   animations in <c>_Animations</c>;</item>
/// <item>an array of any of these: the widgets named NAME[0], NAME[1] … up to the first missing
///   index (none at all gives an empty array).</item>
/// </list>
/// A member the layout lacks (unless marked <see cref="UIOptionalAttribute"/>), or one of the
/// wrong kind, fails at once with the file, line and id.
/// </summary>
internal sealed class UIBinder
{
    private readonly UIScreen screen;
    private readonly HashSet<UIWidget> bound = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<UIWidget, string> owners = new(ReferenceEqualityComparer.Instance);

    public UIBinder(UIScreen screen) => this.screen = screen;

    public void Bind(object target, UIWidget scope)
    {
        owners.TryAdd(scope, target.GetType().Name);
        foreach (var member in Members(target.GetType()))
        {
            var type = member.Type;
            if (type.IsArray && Kind(type.GetElementType()!) is { } elementKind)
            {
                var element = type.GetElementType()!;
                var found = new List<object>();
                for (var i = 0; ; i++)
                {
                    var widget = UIScreen.FindIn(scope, $"{member.Name}[{i}]");
                    if (widget is null)
                    {
                        break;
                    }

                    found.Add(Make(elementKind, element, widget, $"{member.Name}[{i}]", target, null));
                }

                var array = Array.CreateInstance(element, found.Count);
                for (var i = 0; i < found.Count; i++)
                {
                    array.SetValue(found[i], i);
                }

                member.Set(target, array);
            }
            else if (Kind(type) is { } kind)
            {
                var widget = UIScreen.FindIn(scope, member.Name);
                if (widget is null && member.Optional)
                {
                    continue;
                }

                if (widget is null)
                {
                    throw new UILayoutException(
                        $"{FileOf(scope)} has no widget with id '{member.Name}' ({target.GetType().Name}.{member.Name} expects a {UIScreen.KindOf(type)}).");
                }

                member.Set(target, Make(kind, type, widget, member.Name, target, member.Get(target)));
            }
        }
    }

    /// <summary>Fails on the first widget with an id that no member was bound to.</summary>
    public void CheckEveryIdBound(string presenter)
    {
        owners.TryAdd(screen.Root, presenter);
        foreach (var widget in screen.Widgets)
        {
            if (widget.Id is null || bound.Contains(widget))
            {
                continue;
            }

            var owner = widget.Parent;
            while (owner is not null && !owners.ContainsKey(owner))
            {
                owner = owner.Parent;
            }

            var type = owner is null ? presenter : owners[owner];
            throw new UILayoutException($"{widget.Where}: nothing is bound to the id '{widget.Id}' ({type} has no member of that name).");
        }
    }

    private enum MemberKind
    {
        Widget,
        View,
        Animator,
    }

    private static MemberKind? Kind(Type type) =>
        typeof(UIWidget).IsAssignableFrom(type) ? MemberKind.Widget
        : typeof(UIView).IsAssignableFrom(type) ? MemberKind.View
        : type == typeof(UIAnimator) ? MemberKind.Animator
        : null;

    private object Make(MemberKind kind, Type type, UIWidget widget, string id, object target, object? existing)
    {
        bound.Add(widget);
        switch (kind)
        {
            case MemberKind.Widget:
                return type.IsInstanceOfType(widget) ? widget : throw new UILayoutException(
                    $"'{id}' in {widget.Where} is a {widget.Kind} (<{widget.Element}>), but {target.GetType().Name}.{id} expects a {UIScreen.KindOf(type)}.");

            case MemberKind.View:
                if (type.IsAbstract)
                {
                    throw new UILayoutException($"{target.GetType().Name}.{id} is of the abstract type {type.Name}; a view member needs a type it can make.");
                }

                var view = existing as UIView ?? (UIView)Activator.CreateInstance(type, nonPublic: true)!;
                view.Attach(screen, widget);
                screen.AddView(view);
                Bind(view, widget);
                return view;

            default:
                if (widget.Animations.Count == 0)
                {
                    throw new UILayoutException($"'{id}' in {widget.Where} has no animations, but {target.GetType().Name}.{id} plays them: list them in _Animations.");
                }

                var clips = new Dictionary<string, UIAnimationClip>(StringComparer.Ordinal);
                foreach (var name in widget.Animations)
                {
                    var clip = screen.Layout.Clip(name);
                    if (clip.AlphaKeys.Count > 0 && widget is not UIOpacityGroup)
                    {
                        throw new UILayoutException($"'{id}' in {widget.Where} plays '{name}', which fades it: it must be an opacity group (_OpacityGroup=\"True\").");
                    }

                    clips[name] = clip;
                }

                var animator = new UIAnimator(widget, clips);
                screen.AddAnimator(animator);
                return animator;
        }
    }

    private static string FileOf(UIWidget scope) =>
        scope.IncludedFrom is null ? scope.Screen?.Layout.DisplayPath ?? scope.File ?? "the layout" : $"{scope.File} (included as '{scope.Id}' at {scope.IncludedFrom})";

    private sealed record Member(string Name, Type Type, Action<object, object?> Set, Func<object, object?> Get, bool Optional);

    /// <summary>The bindable members of a type, its base classes' first, the engine's bases left out.</summary>
    private static IEnumerable<Member> Members(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t.Assembly != typeof(UIBinder).Assembly; t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse();
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var field in t.GetFields(declared))
            {
                if (field.IsInitOnly || field.IsDefined(typeof(CompilerGeneratedAttribute)) || field.IsDefined(typeof(UIUnboundAttribute))
                    || !IsBindable(field.FieldType))
                {
                    continue;
                }

                yield return new Member(field.Name, field.FieldType, field.SetValue, field.GetValue, field.IsDefined(typeof(UIOptionalAttribute)));
            }

            foreach (var property in t.GetProperties(declared))
            {
                if (property.SetMethod is null || property.GetIndexParameters().Length > 0
                    || property.IsDefined(typeof(UIUnboundAttribute)) || !IsBindable(property.PropertyType))
                {
                    continue;
                }

                yield return new Member(property.Name, property.PropertyType, property.SetValue, property.GetValue, property.IsDefined(typeof(UIOptionalAttribute)));
            }
        }
    }

    private static bool IsBindable(Type type) => Kind(type) is not null || (type.IsArray && Kind(type.GetElementType()!) is not null);
}
