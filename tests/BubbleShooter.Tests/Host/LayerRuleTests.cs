/*
 * Compiles small snippets in memory, runs the analyzer DLLs from the BannedApi folder over them
 * with that folder's BannedSymbols.txt, and checks which RS0030 findings come back. Each test
 * hands statements, and if needed whole types, to BannedUses, which wraps them in source text,
 * requires that it compiles, and returns the findings raised to errors. References and Analyzers
 * feed that compilation, while Loader and ListText adapt files on disk to the compiler's
 * interfaces. The DLLs and the list must therefore lie beside the test assembly.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Text;

namespace BubbleShooter.Tests.Host;

/// <summary>
/// The game project's banned-API list, run through the same analyzer the build uses: a misspelt
/// entry bans nothing and the build stays silent, so each rule is shown to fire on a snippet here.
/// </summary>
public class LayerRuleTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "BannedApi");

    [Theory]
    [InlineData("System.IO.File.Exists(\"a\");", "File")]
    [InlineData("System.IO.File.WriteAllText(\"a\", \"b\");", "File")]
    [InlineData("System.IO.Directory.CreateDirectory(\"a\");", "Directory")]
    [InlineData("using var s = new System.IO.FileStream(\"a\", System.IO.FileMode.Open);", "FileStream")]
    [InlineData("_ = new System.IO.FileInfo(\"a\").Length;", "FileInfo")]
    [InlineData("_ = new System.IO.DirectoryInfo(\"a\").Parent;", "DirectoryInfo")]
    [InlineData("System.Diagnostics.Process.Start(\"a\");", "Process")]
    [InlineData("_ = new System.Diagnostics.ProcessStartInfo(\"a\");", "ProcessStartInfo")]
    [InlineData("using var c = new System.Net.Http.HttpClient();", "HttpClient")]
    [InlineData("_ = Raylib_cs.Raylib.GetScreenWidth();", "Raylib_cs")]
    public async Task A_banned_call_in_the_game_layer_fails_the_build_with_the_reason(string statement, string symbol)
    {
        var found = await BannedUses(statement);

        // A constructor and the member used on its result are one error each; at least one must name the type.
        Assert.Contains(found, d => d.GetMessage().Contains($"'{symbol}'", StringComparison.Ordinal));
        // Assert.All passes on an empty list, so the Contains above is what proves that something
        // was reported at all.
        Assert.All(found, d => Assert.Equal(DiagnosticSeverity.Error, d.Severity));
        // The list's reason reaches the error, so the developer who hits it learns where to go instead.
        Assert.All(found, d => Assert.Matches("through|belong", d.GetMessage()));
    }

    [Fact]
    public async Task The_engine_storage_and_path_arithmetic_stay_allowed()
    {
        // Only Path and the engine's own storage types are named here, so a ban drawn too wide,
        // such as one on the whole System.IO namespace, would show up as a finding.
        var found = await BannedUses("""
            var path = System.IO.Path.Combine("a", System.IO.Path.GetFileName("b/c"));
            if (!BubbleShooter.Platform.FileStore.FileExists(path))
            {
                BubbleShooter.Platform.AtomicFile.WriteAllText(path, "x");
                _ = BubbleShooter.Platform.BoundedFile.ReadAllText(path, 16);
            }
            """);

        Assert.Empty(found);
    }

    [Fact]
    public async Task An_exception_needs_the_marked_reason_on_the_member()
    {
        // Both members make the same banned call and differ only in the attribute, so exactly one
        // finding shows that the suppression works and does not spread to the rest of the class.
        var found = await BannedUses("", """
            public static class Node
            {
                [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The one HTTP client.")]
                public static object Make() => new System.Net.Http.HttpClient();

                public static object Other() => new System.Net.Http.HttpClient();
            }
            """);

        var use = Assert.Single(found);
        // The finding is identified by the text of its source line, so the call in Other must stay
        // on the same line as the member's name.
        Assert.Contains("Other", use.Location.SourceTree!.GetText().Lines.GetLineFromPosition(use.Location.SourceSpan.Start).ToString(), StringComparison.Ordinal);
    }

    // The RS0030 errors the build would report for a game-layer file holding these statements and members.
    private static async Task<IReadOnlyList<Diagnostic>> BannedUses(string statements, string members = "")
    {
        // With two dollar signs only double braces are filled in, and single ones stay C# braces.
        // The members land outside Snippet, at the top level, so they have to be complete type
        // declarations.
        var source = $$"""
            public static class Snippet
            {
                public static void Run()
                {
                    {{statements}}
                }
            }

            {{members}}
            """;
        var compilation = CSharpCompilation.Create("Snippet", [CSharpSyntaxTree.ParseText(source)], References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // A name that does not resolve gives the analyzer no symbol to match, so a snippet with a
        // typo could pass as allowed. Compile errors fail the test before the analyzer runs.
        Assert.Empty(compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));

        var list = new ListText(Path.Combine(Folder, "BannedSymbols.txt"));
        // The Error severity that the first test asserts is set by this option; the list supplies
        // only the banned symbols and their reasons.
        var diagnostics = await compilation
            .WithOptions(compilation.Options.WithSpecificDiagnosticOptions([new("RS0030", ReportDiagnostic.Error)]))
            .WithAnalyzers(Analyzers(), new AnalyzerOptions([list]))
            .GetAnalyzerDiagnosticsAsync();
        return [.. diagnostics.Where(d => d.Id == "RS0030")];
    }

    private static ImmutableArray<MetadataReference> References()
    {
        // The runtime host publishes the full paths of its assemblies as one string joined by the
        // path separator. Only the System ones and the two facades are kept, so the engine and
        // Raylib are added by hand from the types loaded in this process.
        var runtime = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        return [
            .. runtime.Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(p) is "mscorlib.dll" or "netstandard.dll")
                .Select(p => MetadataReference.CreateFromFile(p)),
            MetadataReference.CreateFromFile(typeof(BubbleShooter.Platform.FileStore).Assembly.Location),
            MetadataReference.CreateFromFile(typeof(Raylib_cs.Raylib).Assembly.Location),
        ];
    }

    private static ImmutableArray<DiagnosticAnalyzer> Analyzers()
    {
        var loader = new Loader();
        var analyzers = Directory.GetFiles(Folder, "*.dll")
            .SelectMany(dll => new AnalyzerFileReference(dll, loader).GetAnalyzers(LanguageNames.CSharp))
            .ToImmutableArray();
        // A DLL without C# analyzers adds nothing to the array, so helper libraries may share the
        // folder, but at least one DLL has to yield an analyzer.
        Assert.NotEmpty(analyzers);
        return analyzers;
    }

    /// <summary>
    /// LoadFrom also looks for an assembly's dependencies in the folder it was loaded from, so the
    /// dependency paths announced to this loader need not be kept.
    /// </summary>
    private sealed class Loader : IAnalyzerAssemblyLoader
    {
        public void AddDependencyLocation(string fullPath)
        {
        }

        public Assembly LoadFromPath(string fullPath) => Assembly.LoadFrom(fullPath);
    }

    private sealed class ListText(string path) : AdditionalText
    {
        /// <summary>
        /// The analyzer recognises its list among the additional files by file name, so this must
        /// return the real path ending in BannedSymbols.txt. Inside this class, Path means this
        /// property and not System.IO.Path.
        /// </summary>
        public override string Path { get; } = path;

        public override SourceText GetText(CancellationToken cancellationToken = default) =>
            SourceText.From(File.ReadAllText(Path), Encoding.UTF8);
    }
}
