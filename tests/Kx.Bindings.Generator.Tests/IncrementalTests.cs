/*
 * Checks through Roslyn's step tracking that BindingGenerator redoes no more work than an edit
 * calls for. Two tests run a driver over the Sample sources, change one file with Edit, run again
 * and read the reason recorded for the tracked outputs. The second run has to start from
 * first.Driver, because drivers are immutable and the cache lives in the one a run returns. A
 * third test walks the model by reflection, as a Roslyn object inside it would spoil comparison by
 * value and keep an old compilation alive.
 */
using System.Collections;
using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Kx.Bindings.Generator.Tests;

/// <summary>
/// A second run of the same driver after an edit: what the edit leaves as it was is taken from the first run (the
/// steps report Cached or Unchanged) and no file is written again; what it changes is written again alone.
/// </summary>
public sealed class IncrementalTests
{
    /// <summary>
    /// The names are keys into TrackedSteps, so one that the generator did not track makes the
    /// lookup throw instead of passing quietly.
    /// </summary>
    private static readonly string[] Steps =
    [
        BindingGenerator.Steps.ExportList, BindingGenerator.Steps.Model, BindingGenerator.Steps.Types, BindingGenerator.Steps.TypeFiles,
        BindingGenerator.Steps.Callbacks,
    ];

    // Edits that leave every model as it was: a new file, a member body of a listed type, a comment in the export class.
    public static readonly TheoryData<string, string, string> UnrelatedEdits = new()
    {
        { "a new file", "Other.cs", "namespace Kx.Host.Sample; internal static class Other { public static int Two() => 2; }" },
        { "a method body of a listed type", "Widget.cs", Sample.Widget().Replace("=> a + b;", "=> b + a;", StringComparison.Ordinal) },
        { "a private member of a listed type", "Widget.cs", Sample.Widget("private int hidden;") },
    };

    /// <summary>
    /// The path decides the kind of edit: Other.cs matches no tree and is added, Widget.cs replaces
    /// the tree of that name. The name serves the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnrelatedEdits))]
    public void An_edit_that_leaves_the_models_as_they_were_writes_nothing_again(string name, string path, string text)
    {
        var compilation = GeneratorRun.Compile(Sample.Sources());
        var first = GeneratorRun.Run(compilation);

        var second = GeneratorRun.Run(first.Driver, Edit(compilation, path, text)).Result.Results.Single();

        foreach (var step in Steps)
        {
            // Cached means the inputs were the same and the step did not run; Unchanged means it
            // ran and gave an equal value. Both stop the work after it.
            var outputs = second.TrackedSteps[step].SelectMany(s => s.Outputs).ToList();
            // Assert.All passes on an empty list, so the list is checked first.
            Assert.NotEmpty(outputs);
            Assert.All(outputs, o => Assert.True(o.Reason is IncrementalStepRunReason.Cached or IncrementalStepRunReason.Unchanged,
                name + ": " + step + " was " + o.Reason));
        }

        // Stricter than above: Unchanged is not accepted for the steps that write files.
        Assert.All(second.TrackedOutputSteps.SelectMany(s => s.Value).SelectMany(s => s.Outputs),
            o => Assert.Equal(IncrementalStepRunReason.Cached, o.Reason));
        Assert.Equal(first.Result.Results.Single().GeneratedSources.Select(s => s.SourceText.ToString()),
            second.GeneratedSources.Select(s => s.SourceText.ToString()));
    }

    [Fact]
    public void A_member_added_to_one_type_writes_that_type_and_the_index_again_and_nothing_else()
    {
        var compilation = GeneratorRun.Compile(Sample.Sources());
        var first = GeneratorRun.Run(compilation);

        var second = GeneratorRun.Run(first.Driver, Edit(compilation, "Widget.cs", Sample.Widget("public int Twice(int x) => 2 * x;")));

        // The value of this step is a tuple whose first item carries the file name. ToDictionary
        // would throw if two outputs had the same name.
        var files = second.Result.Results.Single().TrackedSteps[BindingGenerator.Steps.TypeFiles].SelectMany(s => s.Outputs)
            .ToDictionary(o => (((TypeCode, Runtime))o.Value).Item1.HintName, o => o.Reason);
        Assert.Equal(2, files.Count);
        Assert.Equal(IncrementalStepRunReason.Modified, files["Bindings.Kx.Host.Sample.Widget.g.cs"]);
        Assert.True(files["Bindings.Kx.Host.Sample.Mode.g.cs"] is IncrementalStepRunReason.Cached or IncrementalStepRunReason.Unchanged);
        Assert.Contains("Widget.Twice method", second.Index("Members"));
        // Action is still the one callback type listed, so the step gives an equal value although
        // Widget changed.
        var callbacks = second.Result.Results.Single().TrackedSteps[BindingGenerator.Steps.Callbacks].Single().Outputs.Single();
        Assert.Equal(IncrementalStepRunReason.Unchanged, callbacks.Reason);
    }

    [Fact]
    public void The_models_hold_no_symbol_syntax_or_compilation()
    {
        var run = GeneratorRun.Run(GeneratorRun.Compile(Sample.Sources("public void SaveState(System.IO.Stream s) { }"), Sample.Library));

        var model = run.Result.Results.Single().TrackedSteps[BindingGenerator.Steps.Model].Single().Outputs.Single().Value;
        Assert.IsType<ExportModel>(model);
        // Compared by reference, so two equal records are both walked and hashing does not run
        // through their contents.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        Walk(model, seen);
        // Guards against a walk that ended early and so met nothing to object to.
        Assert.True(seen.Count > 50, "walked " + seen.Count + " objects");
    }

    /// <summary>
    /// Goes depth first through collections and public properties, failing at the first Roslyn
    /// object. Adding to the set before descending also ends the walk on a cycle.
    /// </summary>
    private static void Walk(object? value, HashSet<object> seen)
    {
        if (value is null or string || value.GetType().IsPrimitive || value.GetType().IsEnum || !seen.Add(value))
        {
            return;
        }

        Assert.False(value is ISymbol or Compilation or SyntaxNode or SyntaxTree or SemanticModel or Location,
            value.GetType() + " in a model");
        if (value is IEnumerable items)
        {
            foreach (var item in items)
            {
                Walk(item, seen);
            }

            return;
        }

        foreach (var property in value.GetType().GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            // An indexer cannot be read without arguments, and EqualityContract is a record's
            // Type, not model data.
            if (property.GetIndexParameters().Length == 0 && property.Name != "EqualityContract")
            {
                Walk(property.GetValue(value), seen);
            }
        }
    }

    private static CSharpCompilation Edit(CSharpCompilation compilation, string path, string text)
    {
        var old = compilation.SyntaxTrees.FirstOrDefault(t => t.FilePath == path);
        // Parsed with the options of an existing tree, since a compilation rejects trees of
        // differing language versions.
        var tree = CSharpSyntaxTree.ParseText(text, (CSharpParseOptions)compilation.SyntaxTrees.First().Options, path);
        return old is null ? compilation.AddSyntaxTrees(tree) : compilation.ReplaceSyntaxTree(old, tree);
    }
}
