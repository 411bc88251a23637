using System.Collections.Immutable;
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Kx.Bindings.Generator.Tests;

/// <summary>
/// The generator run over a small in-memory Kx.Host: the sources given, the empty bridge runtime and, when given, a
/// referenced library (as the engine is to the host: its members have no source location here).
/// </summary>
internal sealed partial class GeneratorRun
{
    private static readonly CSharpParseOptions Parse = new(LanguageVersion.Latest);

    private static readonly ImmutableArray<MetadataReference> Framework =
    [
        .. ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p) is var f && (f.StartsWith("System.", StringComparison.Ordinal) || f is "netstandard.dll"))
            .Select(p => MetadataReference.CreateFromFile(p)),
    ];

    private GeneratorRun(GeneratorDriver driver, Compilation output, ImmutableArray<Diagnostic> diagnostics)
    {
        Driver = driver;
        Output = output;
        Diagnostics = diagnostics;
    }

    public GeneratorDriver Driver { get; }

    /// <summary>The compilation with the generated files added.</summary>
    public Compilation Output { get; }

    /// <summary>What the generator reported.</summary>
    public ImmutableArray<Diagnostic> Diagnostics { get; }

    public GeneratorDriverRunResult Result => Driver.GetRunResult();

    public static CSharpCompilation Compile(IEnumerable<(string Path, string Text)> sources, string? library = null)
    {
        var references = Framework;
        if (library is not null)
        {
            var engine = CSharpCompilation.Create("Kx.Engine", [CSharpSyntaxTree.ParseText(library, Parse, "Library.cs")], Framework,
                new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
            references = references.Add(engine.ToMetadataReference());
        }

        var trees = sources.Append((Path: "HostRuntime.cs", Text: HostRuntime.Source))
            .Select(s => CSharpSyntaxTree.ParseText(s.Text, Parse, s.Path));
        return CSharpCompilation.Create("Kx.Host", trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true,
                nullableContextOptions: NullableContextOptions.Enable));
    }

    public static GeneratorRun Run(Compilation compilation)
    {
        GeneratorDriver driver = CSharpGeneratorDriver.Create([new BindingGenerator().AsSourceGenerator()], parseOptions: Parse,
            driverOptions: new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: true));
        return Run(driver, compilation);
    }

    /// <summary>A further run of the same driver: what it kept from the last run shows in the step reasons.</summary>
    public static GeneratorRun Run(GeneratorDriver driver, Compilation compilation)
    {
        driver = driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        return new GeneratorRun(driver, output, diagnostics);
    }

    /// <summary>A generated file's text by its name.</summary>
    public string File(string hintName) =>
        Result.Results.Single().GeneratedSources.Single(s => s.HintName == hintName).SourceText.ToString();

    public IEnumerable<string> FileNames => Result.Results.Single().GeneratedSources.Select(s => s.HintName);

    /// <summary>A string array of <c>GeneratedBindings</c> ("Members", "Skipped") as generated.</summary>
    public List<string> Index(string array)
    {
        var text = File("GeneratedBindings.g.cs");
        var start = text.IndexOf(" " + array + " =", StringComparison.Ordinal);
        var end = text.IndexOf("];", start, StringComparison.Ordinal);
        return [.. Literal().Matches(text[start..end]).Select(m => Regex.Unescape(m.Groups[1].Value))];
    }

    /// <summary>Each diagnostic as "ID file:line message".</summary>
    public List<string> Reported => [.. Diagnostics.Select(Describe)];

    /// <summary>Errors of the host compiled with the generated files.</summary>
    public List<string> CompileErrors =>
        [.. Output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Select(Describe)];

    private static string Describe(Diagnostic d)
    {
        var span = d.Location.GetLineSpan();
        var at = span.IsValid ? Path.GetFileName(span.Path) + ":" + (span.StartLinePosition.Line + 1) : "nowhere";
        return d.Id + " " + at + " " + d.GetMessage(CultureInfo.InvariantCulture);
    }

    [GeneratedRegex("^\\s+\"(.*)\",$", RegexOptions.Multiline)]
    private static partial Regex Literal();
}
