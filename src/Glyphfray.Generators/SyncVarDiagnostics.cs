/*
 * Holds the error descriptors for replicated-variable declarations and a form of diagnostic that
 * compares by value. Field reading builds a DiagnosticInfo from a descriptor, a SourceSpot and
 * message arguments, and keeps only the descriptor's id. ToDiagnostic later looks the descriptor
 * up by that id and rebuilds a Roslyn diagnostic, so no syntax tree is held in between.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Glyphfray.Generators;

/// <summary>The ways a replicated-variable declaration can be wrong; each stops the build.</summary>
internal static class SyncVarDiagnostics
{
    private const string Category = "Glyphfray.SyncVar";

    public static readonly DiagnosticDescriptor NotPartial = Error(
        "GFSV001",
        "Class with replicated variables is not partial",
        "'{0}' declares replicated variables, so it and every class around it must be partial (its setters and wire form are generated beside it)");

    /// <summary>
    /// Takes three arguments: field name, displayed type and the type's simple name. The last
    /// completes the method names, so a type named Foo asks for WriteFoo and ReadFoo.
    /// </summary>
    public static readonly DiagnosticDescriptor NoWireForm = Error(
        "GFSV002",
        "Replicated variable of a type without a wire form",
        "Replicated variable '{0}' is a '{1}', which has no wire form: use a type the replication layer writes, or add Write{2} to NetworkWriter and Read{2} to NetworkReader (extension methods will do)");

    public static readonly DiagnosticDescriptor BadHook = Error(
        "GFSV003",
        "Hook of a replicated variable does not fit",
        "{0}");

    public static readonly DiagnosticDescriptor TooMany = Error(
        "GFSV004",
        "More than 32 replicated variables",
        "'{0}' and its base classes declare {1} replicated variables; a dirty mask holds 32");

    public static readonly DiagnosticDescriptor NotNetworkBehaviour = Error(
        "GFSV005",
        "Replicated variable outside a networked component",
        "'{0}' declares replicated variables but does not derive from NetworkBehaviour");

    public static readonly DiagnosticDescriptor SpreadOverFiles = Error(
        "GFSV006",
        "Replicated variables of one class in several files",
        "'{0}' declares replicated variables in several files; keep them in one, so that the order they travel in is the order they are read in");

    public static readonly DiagnosticDescriptor BadField = Error(
        "GFSV007",
        "Field cannot be a replicated variable",
        "Replicated variable '{0}' {1}");

    private static DiagnosticDescriptor Error(string id, string title, string message) =>
        new(id, title, message, Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>
    /// Maps a stored id back to its descriptor. GFSV007 has no arm of its own and falls to the
    /// default, so a new descriptor needs an arm here or it would be reported as BadField.
    /// </summary>
    public static DiagnosticDescriptor ById(string id) => id switch
    {
        "GFSV001" => NotPartial,
        "GFSV002" => NoWireForm,
        "GFSV003" => BadHook,
        "GFSV004" => TooMany,
        "GFSV005" => NotNetworkBehaviour,
        "GFSV006" => SpreadOverFiles,
        _ => BadField,
    };
}

/// <summary>A source position that compares by value (a <see cref="Location"/> holds its syntax tree).</summary>
internal sealed record SourceSpot(string Path, TextSpan Span, LinePositionSpan Lines)
{
    /// <summary>
    /// A location without a syntax tree gets an empty path.
    /// </summary>
    public static SourceSpot Of(Location location) =>
        new(location.SourceTree?.FilePath ?? string.Empty, location.SourceSpan, location.GetLineSpan().Span);

    /// <summary>
    /// Built from path and spans alone, so the result points at the file without belonging to a
    /// syntax tree.
    /// </summary>
    public Location ToLocation() => Location.Create(Path, Span, Lines);
}

/// <summary>A diagnostic found while reading the declarations, reported when the source is written.</summary>
internal sealed record DiagnosticInfo(string Id, SourceSpot Spot, EquatableArray<string> Args)
{
    /// <summary>
    /// The arguments must follow the order of the placeholders in the descriptor's message format,
    /// since they are stored as plain strings and matched only by position.
    /// </summary>
    public DiagnosticInfo(DiagnosticDescriptor descriptor, SourceSpot spot, params string[] args)
        : this(descriptor.Id, spot, new EquatableArray<string>(args))
    {
    }

    /// <summary>
    /// The arguments are copied to an object array so that they fill the placeholders one by one
    /// instead of being passed as a single argument.
    /// </summary>
    public Diagnostic ToDiagnostic() =>
        Diagnostic.Create(SyncVarDiagnostics.ById(Id), Spot.ToLocation(), System.Linq.Enumerable.ToArray<object>(Args));
}
