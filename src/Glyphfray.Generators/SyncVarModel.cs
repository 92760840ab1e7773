/*
 * Turns fields marked as replicated into plain models from which source can be emitted. ReadField
 * handles one field: it collects facts about the class, finds how the type is written and read,
 * and records problems instead of throwing. Group then gathers the results by class, sorts the
 * variables and adds the checks that need the whole class. The models carry strings, numbers and
 * flags rather than symbols or syntax, so two runs over unchanged code give equal values.
 */
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Glyphfray.Generators;

/// <summary>
/// One replicated variable as the emitter needs it. <see cref="Write"/> is a statement pattern with
/// {0} standing for the field; <see cref="Read"/> is an expression (a statement for a whole list).
/// </summary>
internal sealed record SyncVarModel(
    string Name,
    string Type,
    string FilePath,
    int Position,
    string Write,
    string Read,
    bool IsList,
    bool IsString,
    string? Hook,
    string? ReceiveHook,
    bool IsValue = false);

/// <summary>What the emitter needs of the class that declares the variables.</summary>
internal sealed record SyncClassFacts(
    string Key,
    string DisplayName,
    string? Namespace,
    EquatableArray<string> Containers,
    string Declaration,
    int BaseVariables,
    bool IsPartial,
    bool IsNetworkBehaviour,
    SourceSpot Spot);

/// <summary>What reading one [SyncVar] field found: its class, the variable (unless unusable), problems.</summary>
internal sealed record SyncFieldResult(SyncClassFacts Class, SyncVarModel? Variable, EquatableArray<DiagnosticInfo> Diagnostics);

/// <summary>A class's variables in declaration order with every problem found, ready to emit.</summary>
internal sealed record SyncClassModel(SyncClassFacts Class, EquatableArray<SyncVarModel> Variables, EquatableArray<DiagnosticInfo> Diagnostics);

/// <summary>
/// Roslyn symbols are used only inside these methods; whatever leaves them has been reduced to
/// text, positions and flags.
/// </summary>
internal static class SyncVarReader
{
    public const string AttributeName = "Glyphfray.Engine.Networking.SyncVarAttribute";
    /// <summary>
    /// These metadata names must match the runtime types exactly. If this one does not resolve, no
    /// class counts as a networked component; if the writer or reader does not, each instance field
    /// is reported as having no wire form.
    /// </summary>
    private const string BehaviourName = "Glyphfray.Engine.Networking.NetworkBehaviour";
    private const string WriterName = "Glyphfray.Engine.Networking.NetworkWriter";
    private const string ReaderName = "Glyphfray.Engine.Networking.NetworkReader";

    /// <summary>
    /// Gives names that hold without usings and keeps nullable marks, so a field declared string?
    /// is still written as string?.
    /// </summary>
    private static readonly SymbolDisplayFormat TypeFormat = SymbolDisplayFormat.FullyQualifiedFormat
        .AddMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    /// <summary>
    /// Returns a null variable when the field is static or const or has no wire form. The later
    /// checks only add problems and still return the variable, so several faults in one field are
    /// reported together.
    /// </summary>
    public static SyncFieldResult ReadField(GeneratorAttributeSyntaxContext context, CancellationToken cancel)
    {
        var field = (IFieldSymbol)context.TargetSymbol;
        var declarator = (VariableDeclaratorSyntax)context.TargetNode;
        var compilation = context.SemanticModel.Compilation;
        var facts = ReadClass(field.ContainingType, declarator, compilation, context.Attributes[0].AttributeClass);
        var spot = SourceSpot.Of(declarator.Identifier.GetLocation());
        var problems = new List<DiagnosticInfo>();
        cancel.ThrowIfCancellationRequested();

        string? hook = null;
        string? receiveHook = null;
        foreach (var argument in context.Attributes[0].NamedArguments)
        {
            if (argument.Key == "Hook")
            {
                hook = argument.Value.Value as string;
            }
            else if (argument.Key == "ReceiveHook")
            {
                receiveHook = argument.Value.Value as string;
            }
        }

        // Checked before the wire form, so such a field gets this one problem and no others.
        if (field.IsStatic || field.IsConst)
        {
            problems.Add(new DiagnosticInfo(SyncVarDiagnostics.BadField, spot, field.Name, "must be an instance field, not static or const"));
            return new SyncFieldResult(facts, null, new EquatableArray<DiagnosticInfo>(problems));
        }

        var writer = compilation.GetTypeByMetadataName(WriterName);
        var reader = compilation.GetTypeByMetadataName(ReaderName);
        // The declarator's position is passed along because extension methods are looked up as
        // they are visible from the field.
        var wire = writer is null || reader is null ? null : WireOf(field.Type, writer, reader, context.SemanticModel, declarator.SpanStart);
        if (wire is null)
        {
            var typeName = field.Type.ToDisplayString();
            problems.Add(new DiagnosticInfo(SyncVarDiagnostics.NoWireForm, spot, field.Name, typeName, field.Type.Name));
            return new SyncFieldResult(facts, null, new EquatableArray<DiagnosticInfo>(problems));
        }

        var (write, read, isList) = wire.Value;
        // Lists and single values follow opposite rules: a list is changed in place and must be
        // readonly, while a single value is replaced through its setter and must not be.
        if (isList && !field.IsReadOnly)
        {
            problems.Add(new DiagnosticInfo(SyncVarDiagnostics.BadField, spot, field.Name, "is a replicated list, which changes in place: declare it readonly"));
        }
        else if (!isList && field.IsReadOnly)
        {
            problems.Add(new DiagnosticInfo(SyncVarDiagnostics.BadField, spot, field.Name, "is readonly, so its setter could not store a new value"));
        }

        if (isList && (hook is not null || receiveHook is not null))
        {
            problems.Add(new DiagnosticInfo(SyncVarDiagnostics.BadHook, spot,
                $"Replicated list '{field.Name}' takes no hook: its entries travel as list messages with a callback of their own"));
        }

        // Both hooks must pass the same signature test; one that was not given is null and
        // skipped.
        foreach (var name in new[] { hook, receiveHook })
        {
            if (name is not null && !HasHook(field.ContainingType, name, field.Type))
            {
                problems.Add(new DiagnosticInfo(SyncVarDiagnostics.BadHook, spot,
                    $"Hook '{name}' of replicated variable '{field.Name}' must be an instance method of '{field.ContainingType.Name}' with one parameter of type '{field.Type.ToDisplayString()}'"));
            }
        }

        var variable = new SyncVarModel(
            field.Name,
            field.Type.ToDisplayString(TypeFormat),
            declarator.SyntaxTree.FilePath,
            declarator.SpanStart,
            write,
            read,
            isList,
            field.Type.SpecialType == SpecialType.System_String,
            hook,
            receiveHook,
            field.Type.IsValueType);
        return new SyncFieldResult(facts, variable, new EquatableArray<DiagnosticInfo>(problems));
    }

    /// <summary>Puts each class's variables in declaration order and adds the problems of the class as a whole.</summary>
    public static IEnumerable<SyncClassModel> Group(IEnumerable<SyncFieldResult> fields)
    {
        // The key is the fully qualified class name, so fields from different partial declarations
        // of one class meet in one group. The class facts, including the spot where class problems
        // are reported, come from the first field in it.
        foreach (var group in fields.GroupBy(f => f.Class.Key))
        {
            var facts = group.First().Class;
            // A position is an offset within its own file, so sorting by path comes first. Ordinal
            // comparison keeps the order independent of the build machine's culture.
            var variables = group.Select(f => f.Variable).Where(v => v is not null).Select(v => v!)
                .OrderBy(v => v.FilePath, System.StringComparer.Ordinal).ThenBy(v => v.Position).ToList();
            var problems = group.SelectMany(f => f.Diagnostics).ToList();
            if (!facts.IsNetworkBehaviour)
            {
                problems.Add(new DiagnosticInfo(SyncVarDiagnostics.NotNetworkBehaviour, facts.Spot, facts.DisplayName));
            }

            if (!facts.IsPartial)
            {
                problems.Add(new DiagnosticInfo(SyncVarDiagnostics.NotPartial, facts.Spot, facts.DisplayName));
            }

            if (variables.Select(v => v.FilePath).Distinct().Count() > 1)
            {
                problems.Add(new DiagnosticInfo(SyncVarDiagnostics.SpreadOverFiles, facts.Spot, facts.DisplayName));
            }

            // Counts the fields found, including those that gave no usable variable, on top of the
            // inherited ones. With 30 in base classes, 2 more make 32 and pass, while 3 make 33
            // and are reported.
            var total = facts.BaseVariables + group.Count();
            if (total > 32)
            {
                problems.Add(new DiagnosticInfo(SyncVarDiagnostics.TooMany, facts.Spot, facts.DisplayName, total.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            }

            yield return new SyncClassModel(facts, new EquatableArray<SyncVarModel>(variables), new EquatableArray<DiagnosticInfo>(problems));
        }
    }

    /// <summary>
    /// Collects what is known of the class from one field's point of view. The attribute class is
    /// passed in so that marked fields of base classes can be recognised by the same symbol.
    /// </summary>
    private static SyncClassFacts ReadClass(INamedTypeSymbol type, SyntaxNode field, Compilation compilation, INamedTypeSymbol? attribute)
    {
        var behaviour = compilation.GetTypeByMetadataName(BehaviourName);
        var isBehaviour = false;
        var baseVariables = 0;
        // The walk starts at the base type, so the class's own fields are left out of the count;
        // Group adds those.
        for (var b = type.BaseType; b is not null; b = b.BaseType)
        {
            isBehaviour |= SymbolEqualityComparer.Default.Equals(b.OriginalDefinition, behaviour);
            baseVariables += b.GetMembers().OfType<IFieldSymbol>().Count(f => f.GetAttributes().Any(a => SymbolEqualityComparer.Default.Equals(a.AttributeClass, attribute)));
        }

        // Each outer class is inserted at the front, giving outermost first: for C inside B inside
        // A the list is A, B. One outer class that is not partial makes the whole result not
        // partial.
        var containers = new List<string>();
        var partial = IsPartial(type);
        for (var outer = type.ContainingType; outer is not null; outer = outer.ContainingType)
        {
            partial &= IsPartial(outer);
            containers.Insert(0, Declaration(outer));
        }

        // The nearest enclosing type declaration is the part of the class that holds this field,
        // so class problems point there.
        var declaration = field.Ancestors().OfType<TypeDeclarationSyntax>().First();
        return new SyncClassFacts(
            type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat),
            type.Name,
            type.ContainingNamespace.IsGlobalNamespace ? null : type.ContainingNamespace.ToDisplayString(),
            new EquatableArray<string>(containers),
            Declaration(type),
            baseVariables,
            partial,
            isBehaviour,
            SourceSpot.Of(declaration.Identifier.GetLocation()));
    }

    /// <summary>
    /// Each declaration of the type must carry the modifier, not just one.
    /// </summary>
    private static bool IsPartial(INamedTypeSymbol type) =>
        type.DeclaringSyntaxReferences.All(r => r.GetSyntax() is TypeDeclarationSyntax d && d.Modifiers.Any(SyntaxKind.PartialKeyword));

    /// <summary>
    /// Builds the header that reopens a type, such as "partial class Box&lt;T&gt;". Type parameters
    /// appear by name only, without constraints.
    /// </summary>
    private static string Declaration(INamedTypeSymbol type)
    {
        var kind = type.TypeKind switch
        {
            TypeKind.Struct => type.IsRecord ? "record struct" : "struct",
            TypeKind.Interface => "interface",
            _ => type.IsRecord ? "record" : "class",
        };
        var parameters = type.TypeParameters.Length == 0 ? string.Empty : "<" + string.Join(", ", type.TypeParameters.Select(p => p.Name)) + ">";
        return $"partial {kind} {type.Name}{parameters}";
    }

    /// <summary>
    /// GetMembers gives only the members a type declares itself, so the loop climbs the base types
    /// to find inherited hooks. The parameter type must equal the field's type exactly; a
    /// convertible type does not match.
    /// </summary>
    private static bool HasHook(INamedTypeSymbol type, string name, ITypeSymbol valueType)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.GetMembers(name).OfType<IMethodSymbol>().Any(m => !m.IsStatic && m.Parameters.Length == 1
                && SymbolEqualityComparer.Default.Equals(m.Parameters[0].Type, valueType)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>How a value of this type is written and read, or null when the layer has no way.</summary>
    private static (string Write, string Read, bool IsList)? WireOf(ITypeSymbol type, INamedTypeSymbol writer, INamedTypeSymbol reader,
        SemanticModel model, int position)
    {
        // An int becomes "writer.WritePackedInt32({0});" and "reader.ReadPackedInt32()". Enums
        // have no special type of their own, so they go on to the lookups below.
        var primitive = type.SpecialType switch
        {
            SpecialType.System_Int32 => "PackedInt32",
            SpecialType.System_UInt32 => "PackedUInt32",
            SpecialType.System_Single => "Float",
            SpecialType.System_Boolean => "Bool",
            SpecialType.System_String => "String",
            SpecialType.System_Byte => "Byte",
            SpecialType.System_Int16 => "Int16",
            SpecialType.System_UInt16 => "UInt16",
            _ => null,
        };
        if (primitive is not null)
        {
            // The doubled braces leave a literal {0} in the pattern, to be filled with the field
            // later.
            return ($"writer.Write{primitive}({{0}});", $"reader.Read{primitive}()", false);
        }

        // A type with both methods is treated as a whole list, and its read form is a statement
        // rather than an expression. This test precedes the lookup, so it wins even if matching
        // Write and Read methods exist.
        if (HasInstanceMethod(type, "SerializeAll", writer) && HasInstanceMethod(type, "DeserializeAll", reader))
        {
            return ("{0}.SerializeAll(writer);", "{0}.DeserializeAll(reader);", true);
        }

        // Finds instance methods and extension methods visible at the field. Reduced extension
        // methods drop their first parameter, so both kinds show one parameter here and none for
        // the read method below.
        var write = model.LookupSymbols(position, writer, "Write" + type.Name, includeReducedExtensionMethods: true)
            .OfType<IMethodSymbol>()
            .FirstOrDefault(m => m.Parameters.Length == 1 && SymbolEqualityComparer.Default.Equals(m.Parameters[0].Type, type));
        var read = model.LookupSymbols(position, reader, "Read" + type.Name, includeReducedExtensionMethods: true)
            .OfType<IMethodSymbol>()
            .FirstOrDefault(m => m.Parameters.Length == 0 && SymbolEqualityComparer.Default.Equals(m.ReturnType, type));
        // One direction alone is not enough: both methods must exist, or the field is reported as
        // having no wire form.
        if (write is null || read is null)
        {
            return null;
        }

        return (Call(write, "writer", "{0}") + ";", Call(read, "reader", null), false);
    }

    // Extension methods are called by their class's full name, so the generated file needs no usings.
    private static string Call(IMethodSymbol method, string target, string? argument)
    {
        // ReducedFrom is set only for an extension method. A write then becomes
        // "global::Ns.Ext.WriteFoo(writer, {0})", while an instance method gives
        // "writer.WriteFoo({0})". A null argument leaves the instance call's parentheses empty.
        if (method.ReducedFrom is { } extension)
        {
            var owner = extension.ContainingType.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
            return argument is null ? $"{owner}.{method.Name}({target})" : $"{owner}.{method.Name}({target}, {argument})";
        }

        return $"{target}.{method.Name}({argument})";
    }

    /// <summary>
    /// Climbs the base types, so a class derived from a list type qualifies too. The method must be
    /// public, take exactly one parameter of the given type, and not be static; its return type is
    /// not checked.
    /// </summary>
    private static bool HasInstanceMethod(ITypeSymbol type, string name, ITypeSymbol parameter)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.GetMembers(name).OfType<IMethodSymbol>().Any(m => !m.IsStatic && m.DeclaredAccessibility == Accessibility.Public
                && m.Parameters.Length == 1 && SymbolEqualityComparer.Default.Equals(m.Parameters[0].Type, parameter)))
            {
                return true;
            }
        }

        return false;
    }
}
