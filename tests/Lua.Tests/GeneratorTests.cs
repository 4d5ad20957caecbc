/*
 * Feeds small C# sources to LuaExportGenerator in memory and inspects the outcome, without a Lua
 * state. The diagnostics theory compiles each source with RunGenerator and compares the reported
 * ids and member names with a compact expected string. The caching test drives the generator
 * itself, because it must run twice on one driver to see whether the second run reuses its work.
 * Both share one lazily built list of metadata references.
 */
using System.Collections.Immutable;
using LuaBinding;
using LuaBinding.Generator;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Lua.Tests;

/// <summary>The wrapper generator on small inputs: the diagnostics it reports and that its output compiles.</summary>
public class GeneratorTests
{
    /// <summary>
    /// The second argument lists expected diagnostics as id:member, separated by commas. An empty
    /// string means that no LUA diagnostic may appear and that the output must compile.
    /// </summary>
    [Theory]
    [InlineData("[LuaExport] public static class A { public static int F(int x) => x; public static int P { get; set; } }", "")]
    [InlineData("[LuaExport] public static class A { public static unsafe void F(int* p) { } }", "LUA001:A.F(int*)")]
    [InlineData("[LuaExport] public static class A { public static void F(System.Span<int> s) { } }", "LUA001:A.F(System.Span<int>)")]
    [InlineData("[LuaExport] public static class A { public static System.ReadOnlySpan<byte> Bytes => default; }", "LUA001:A.Bytes")]
    [InlineData("[LuaExport] public static class A { [LuaHide] public static void F(System.Span<int> s) { } }", "")]
    [InlineData("[LuaExport] public class G<T> { }", "LUA002:G<T>")]
    [InlineData("[assembly: LuaExportType(typeof(G<int>), LuaName = \"G_int\")] public class G<T> { public void Add(T x) { } }", "")]
    [InlineData("[assembly: LuaExportType(typeof(G<int>))] public class G<T> { }", "LUA002:G<int>")]
    [InlineData("[LuaExport] public class C { [System.Obsolete(\"gone\", true)] public void Old() { } public event System.Action<int> Changed; public static C operator +(C a, C b) => a; }", "")]
    [InlineData("[assembly: LuaExportType(typeof(System.Numerics.Vector2), Exclude = new[] { \"NoSuch\" })]", "LUA003:System.Numerics.Vector2,LUA001:System.Numerics.Vector2.CopyTo(System.Span<float>)")]
    [InlineData("[LuaExport(Members = new[] { \"F\" })] public static class A { public static void F() { } public static void G(System.Span<int> s) { } }", "")]
    [InlineData("[LuaExport(Members = new[] { \"F\", \"NoSuch\" })] public static class A { public static void F() { } }", "LUA004:A")]
    [InlineData("[assembly: LuaExportType(typeof(System.Numerics.Vector2), Exclude = new[] { \"Load\" }, Members = new[] { \"X\" })]", "LUA005:System.Numerics.Vector2")]
    public void ReportsUnsupportedMembersByName(string source, string expected)
    {
        // The using directive is prepended here because it must come before any assembly attribute
        // in the source.
        var (diagnostics, compileErrors) = RunGenerator("using LuaBinding;\n" + source);
        var ids = diagnostics.Where(d => d.Id.StartsWith("LUA", StringComparison.Ordinal)).ToList();
        foreach (var part in expected.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // An id takes six characters and the colon one, so "LUA001:A.Bytes" splits into
            // "LUA001" and "A.Bytes". A member name containing a comma would already have been cut
            // apart by the Split above.
            var (id, member) = (part[..6], part[7..]);
            Assert.Contains(ids, d => d.Id == id && d.GetMessage().Contains("'" + member + "'", StringComparison.Ordinal));
        }
        // Rows that expect diagnostics are checked for presence only: extra diagnostics pass, and
        // compile errors are not looked at.
        if (expected.Length == 0)
        {
            Assert.Empty(ids);
            Assert.Empty(compileErrors);
        }
    }

    [Fact]
    public void AnUnrelatedEditReusesEveryCachedOutput()
    {
        var parse = new CSharpParseOptions(LanguageVersion.Latest);
        var exported = CSharpSyntaxTree.ParseText("using LuaBinding; [LuaExport] public static class A { public static int F(int x) => x; }", parse);
        var other = CSharpSyntaxTree.ParseText("public static class B { public static int G() => 1; }", parse);
        var compilation = CSharpCompilation.Create("GenInput", [exported, other], s_references.Value, new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        // Step tracking must be switched on here, or the run result would hold no output steps to
        // examine.
        GeneratorDriver driver = CSharpGeneratorDriver.Create([new LuaExportGenerator().AsSourceGenerator()], driverOptions: new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: true));
        driver = driver.RunGenerators(compilation);
        var edited = compilation.ReplaceSyntaxTree(other, CSharpSyntaxTree.ParseText("public static class B { public static int G() => 2; }", parse));
        // Drivers are immutable, so the cache lives in the driver returned by the first run.
        // Starting again from a fresh driver would leave nothing to reuse.
        driver = driver.RunGenerators(edited);
        var result = driver.GetRunResult().Results[0];
        Assert.Equal(2, result.GeneratedSources.Length);
        var reasons = result.TrackedOutputSteps.SelectMany(s => s.Value).SelectMany(s => s.Outputs).Select(o => o.Reason).ToList();
        // Assert.All passes on an empty list, so this line keeps the check below from succeeding
        // without examining anything.
        Assert.NotEmpty(reasons);
        // Cached means the step was skipped because its inputs were the same; Unchanged means it
        // ran again and produced an equal value. New or Modified would show that editing B caused
        // work for A.
        Assert.All(reasons, r => Assert.True(r is IncrementalStepRunReason.Cached or IncrementalStepRunReason.Unchanged, r.ToString()));
    }

    /// <summary>
    /// Built once on first use and shared, since loading the metadata of the framework assemblies
    /// for each row would be slow.
    /// </summary>
    private static readonly Lazy<List<MetadataReference>> s_references = new(() =>
    {
        // The runtime supplies this value as one string of assembly paths joined by the platform's
        // path separator.
        var tpa = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        var refs = tpa.Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(p) is "netstandard.dll" or "mscorlib.dll")
            .Select(p => MetadataReference.CreateFromFile(p)).Cast<MetadataReference>().ToList();
        // The sources use LuaExport and its related attributes, which resolve only if the assembly
        // that defines them is referenced too.
        refs.Add(MetadataReference.CreateFromFile(typeof(LuaExportAttribute).Assembly.Location));
        return refs;
    });

    private static (ImmutableArray<Diagnostic> Generator, List<Diagnostic> Compile) RunGenerator(string source)
    {
        var refs = s_references.Value;
        // Unsafe code is allowed so that the row with an int* parameter is valid C# and the
        // generator's own diagnostic is what gets tested.
        var compilation = CSharpCompilation.Create(
            "GenInput",
            [CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest))],
            refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
        GeneratorDriver driver = CSharpGeneratorDriver.Create(new LuaExportGenerator());
        driver = driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        // The output compilation holds the input plus the generated trees, so a mistake in a test
        // source shows up here as well as one in the generated code. Warnings are dropped.
        var errors = output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList();
        return (diagnostics, errors);
    }
}
