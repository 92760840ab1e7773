/*
 * Runs SyncVarGenerator inside Roslyn on source text held in strings and checks what it reports
 * and writes. Each test goes through Run, which compiles the strings against the test process's
 * own assemblies, lets the generator add its code, and returns generator ids, compiler errors and
 * generated text apart. The misuse tests expect one id and no output; the last test expects no
 * errors and looks for exact lines in the generated text.
 */
using Glyphfray.Engine.Networking;
using Glyphfray.Generators;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Glyphfray.Tests.Engine.Networking;

/// <summary>The replicated-variable generator run on small sources: misuse stops the build with a GFSV error.</summary>
public sealed class SyncVarGeneratorTests
{
    private const string Usings = "using Glyphfray.Engine.Networking;\n";

    /// <summary>
    /// The runtime's list of assembly paths, plus the engine's and this test assembly's, which that
    /// list may already hold, hence Distinct. This assembly has to be there because a source below
    /// derives from SyncVarTests.LevelOne.
    /// </summary>
    private static readonly MetadataReference[] References =
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
        .Append(typeof(NetworkBehaviour).Assembly.Location)
        .Append(typeof(SyncVarGeneratorTests).Assembly.Location)
        .Distinct()
        .Select(path => (MetadataReference)MetadataReference.CreateFromFile(path))
        .ToArray();

    /// <summary>The generator's diagnostics and the compiler's errors once the generated code is in.</summary>
    private static (string[] Generator, string[] Compiler, string Generated) Run(params string[] sources)
    {
        var options = new CSharpParseOptions(LanguageVersion.Latest);
        // Each source gets a path of its own, File0.cs, File1.cs and so on, so two strings stand
        // for two files of one class.
        var trees = sources.Select((s, i) => CSharpSyntaxTree.ParseText(Usings + s, options, path: $"File{i}.cs"));
        var compilation = CSharpCompilation.Create("Probe", trees, References,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        var driver = CSharpGeneratorDriver.Create(new SyncVarGenerator()).RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        var generated = string.Concat(driver.GetRunResult().GeneratedTrees.Select(t => t.ToString()));
        // These come from the compilation after the generated trees went in, so broken generated
        // code shows up here. The generator's own reports are not among them; they arrive in
        // diagnostics.
        var errors = output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Select(d => d.ToString()).ToArray();
        return (diagnostics.Select(d => d.Id).ToArray(), errors, generated);
    }

    /// <summary>
    /// The GFSV004 row declares v0 to v32, which is 33 variables, one more than a 32-bit mask has
    /// bits.
    /// </summary>
    public static TheoryData<string, string> Misuses => new()
    {
        { "GFSV001", "public class A : NetworkBehaviour { [SyncVar] public int x; }" },
        { "GFSV001", "public class Outer { public partial class A : NetworkBehaviour { [SyncVar] public int x; } }" },
        { "GFSV002", "public partial class A : NetworkBehaviour { [SyncVar] public System.DateTime when; }" },
        { "GFSV002", "public partial class A : NetworkBehaviour { [SyncVar] public int[] many = new int[0]; }" },
        { "GFSV003", "public partial class A : NetworkBehaviour { [SyncVar(Hook = \"Missing\")] public int x; }" },
        { "GFSV003", "public partial class A : NetworkBehaviour { [SyncVar(Hook = nameof(H))] public int x; void H(string s) { } }" },
        { "GFSV003", "public partial class A : NetworkBehaviour { [SyncVar(ReceiveHook = nameof(H))] public int x; static void H(int v) { } }" },
        { "GFSV004", "public partial class A : NetworkBehaviour { " + string.Concat(Enumerable.Range(0, 33).Select(i => $"[SyncVar] public int v{i}; ")) + "}" },
        { "GFSV005", "public partial class A { [SyncVar] public int x; }" },
        { "GFSV007", "public partial class A : NetworkBehaviour { [SyncVar] public static int x; }" },
        { "GFSV007", "public partial class A : NetworkBehaviour { [SyncVar] public readonly int x; }" },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void A_misuse_is_an_error_of_its_own_and_generates_nothing(string id, string source)
    {
        var (generator, compiler, generated) = Run(source);
        // The whole array is compared, so a second diagnostic, or the same one twice, fails as
        // well.
        Assert.Equal(new[] { id }, generator);
        // The sources are valid C# without any generated code, so the generator's error alone
        // stops the build.
        Assert.Empty(compiler);
        Assert.Equal(string.Empty, generated);
    }

    [Fact]
    public void Variables_of_one_class_in_two_files_are_refused()
    {
        var (generator, _, generated) = Run(
            "public partial class A : NetworkBehaviour { [SyncVar] public int x; }",
            "public partial class A { [SyncVar] public int y; }");
        Assert.Equal(new[] { "GFSV006" }, generator);
        Assert.Equal(string.Empty, generated);
    }

    [Fact]
    public void A_type_of_its_own_travels_by_the_write_and_read_extensions_in_scope_and_a_base_in_another_assembly_counts()
    {
        // The base's variables sit in this test assembly, as a game component's sit beside an engine one.
        var (generator, compiler, generated) = Run("""
            namespace Shop
            {
                public record struct Price(int Gold);

                public static class PriceWire
                {
                    public static void WritePrice(this NetworkWriter w, Price p) => w.WritePackedInt32(p.Gold);
                    public static Price ReadPrice(this NetworkReader r) => new(r.ReadPackedInt32());
                }
            }

            namespace Game
            {
                using Shop;

                public sealed partial class Stall : Glyphfray.Tests.Engine.Networking.SyncVarTests.LevelOne
                {
                    [SyncVar] public Price price;
                }
            }
            """);
        Assert.Empty(generator);
        Assert.Empty(compiler);
        // The call is written out in full, so the generated code does not lean on the using inside
        // namespace Game.
        Assert.Contains("global::Shop.PriceWire.WritePrice(writer, this.price);", generated);
        // LevelOne's count and name hold bits 0 and 1, so Stall's first variable gets 1u << 2; a
        // variable added to LevelOne would shift it.
        Assert.Contains("public void Networkprice(global::Shop.Price value) => SetSyncVar(value, ref this.price, 1u << 2);", generated);
    }
}
