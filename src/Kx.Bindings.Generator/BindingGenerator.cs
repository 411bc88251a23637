using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace Kx.Bindings.Generator;

/// <summary>
/// Writes the script bindings of the host when it is built: for every type of the export lists, its public members
/// as raw Lua C functions with typed argument checks (<see cref="TypeEmitter"/>), one file per type named after it
/// ("Bindings.Kx.Host.Core.KxMgr.g.cs"), and for every callback shape of <c>HostCallLua</c> the conversion of a Lua function
/// into that delegate. A member whose shape cannot be bound, that the black list names, or that leads to reflection,
/// processes, native code or files is left out and recorded in <c>GeneratedBindings.Skipped</c>; one left out for any
/// reason but the BlackList and NotForScripts is reported (KXB001) unless <c>LeftOut</c> names it.
/// <para>
/// The pipeline starts at the export class: its lists and the types they name are read into a model of plain values
/// (<see cref="ModelBuilder"/>), and every file is written from the model alone, so an edit that leaves a type's model
/// as it was writes nothing again.
/// </para>
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class BindingGenerator : IIncrementalGenerator
{
    /// <summary>The names of the pipeline's steps, as a run with step tracking reports them.</summary>
    internal static class Steps
    {
        public const string ExportList = "ExportList";
        public const string Model = "Model";
        public const string Types = "Types";
        public const string TypeFiles = "TypeFiles";
        public const string Callbacks = "Callbacks";
    }

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var model = context.SyntaxProvider.CreateSyntaxProvider(
                static (node, _) => node is ClassDeclarationSyntax { Identifier.ValueText: ExportLists.ClassName },
                static (syntax, cancel) => ModelBuilder.Build(syntax, cancel))
            .WithTrackingName(Steps.ExportList)
            .Where(static m => m is not null)
            .Collect()
            .Select(static (all, _) => all.FirstOrDefault())
            .WithTrackingName(Steps.Model);

        var runtime = model.Select(static (m, _) => m?.Runtime ?? Runtime.Default);
        var types = model.SelectMany(static (m, _) => m is null
                ? ImmutableArray<TypeCode>.Empty
                : m.Types.Where(t => t.Code is not null).Select(t => t.Code!).ToImmutableArray())
            .WithTrackingName(Steps.Types);
        context.RegisterSourceOutput(types.Combine(runtime).WithTrackingName(Steps.TypeFiles), static (spc, pair) =>
            spc.AddSource(pair.Left.HintName, SourceText.From(TypeEmitter.Emit(pair.Left, pair.Right), Encoding.UTF8)));

        var callbacks = model.Select(static (m, _) => m is null ? null : new CallbackFile(m.Runtime, m.Callbacks))
            .WithTrackingName(Steps.Callbacks);
        context.RegisterSourceOutput(callbacks, static (spc, file) =>
        {
            if (file is not null)
            {
                var text = CallbackEmitter.Emit(file.Callbacks, file.Runtime);
                spc.AddSource("GeneratedCallbacks.g.cs", SourceText.From(text, Encoding.UTF8));
            }
        });

        context.RegisterSourceOutput(model, static (spc, m) =>
        {
            if (m is not null)
            {
                Report(spc, m);
                spc.AddSource("GeneratedBindings.g.cs", SourceText.From(Index(m), Encoding.UTF8));
            }
        });
    }

    private sealed record CallbackFile(Runtime Runtime, EquatableArray<CallbackModel> Callbacks);

    /// <summary>Every skip not meant (not on LeftOut, BlackList or NotForScripts), and every list entry gone stale.</summary>
    private static void Report(SourceProductionContext context, ExportModel model)
    {
        var leftOut = new Dictionary<string, ListEntry>();
        foreach (var entry in model.LeftOut)
        {
            leftOut[Key(entry.Text)] = entry;
            if (entry.Reason.Trim().Length == 0)
            {
                context.ReportDiagnostic(Diagnostic.Create(Diagnostics.LeftOutWithoutReason, entry.Location?.ToLocation(), entry.Text));
            }
        }

        var used = new HashSet<string>();
        foreach (var skip in model.Problems.Concat(model.Types.SelectMany(t => t.Skips)))
        {
            if (skip.Member.Length == 0)
            {
                context.ReportDiagnostic(Diagnostic.Create(Diagnostics.EntryNotBound, skip.Location?.ToLocation(), skip.TypeName,
                    skip.Reason));
                continue;
            }

            if (skip.Declared)
            {
                continue;
            }

            // A member is meant to be left out when LeftOut names that overload, or the member (every overload).
            var exact = Key(skip.Owner + "." + skip.Signature);
            var any = Key(skip.Owner + "." + skip.Member);
            if (leftOut.ContainsKey(exact) || leftOut.ContainsKey(any))
            {
                used.Add(leftOut.ContainsKey(exact) ? exact : any);
                continue;
            }

            context.ReportDiagnostic(Diagnostic.Create(Diagnostics.MemberNotBound, skip.Location?.ToLocation(), skip.Shown,
                skip.TypeName, skip.Reason, skip.Owner + "." + skip.Signature));
        }

        foreach (var pair in leftOut.Where(p => !used.Contains(p.Key)))
        {
            context.ReportDiagnostic(Diagnostic.Create(Diagnostics.UnusedLeftOut, pair.Value.Location?.ToLocation(), pair.Value.Text));
        }

        foreach (var entry in model.StaleBlackList)
        {
            context.ReportDiagnostic(Diagnostic.Create(Diagnostics.StaleBlackList, entry.Location?.ToLocation(), entry.Text, entry.Reason));
        }
    }

    private static string Key(string member) => member.Replace(" ", "");

    private static string Index(ExportModel model)
    {
        var rt = model.Runtime;
        var infos = new StringBuilder();
        var names = new HashSet<string>();
        foreach (var type in model.Types.Where(t => t.Code is not null))
        {
            var name = type.GlobalName;
            if (!names.Add(name))
            {
                name = type.DisplayName;
                names.Add(name);
            }

            infos.Append("        new(typeof(").Append(type.Name).Append("), ").Append(Shapes.Literal(name)).Append(", ")
                .Append(type.BaseName is null ? "null" : "typeof(" + type.BaseName + ")").Append(", ")
                .Append(type.OuterName is null ? "null" : "typeof(" + type.OuterName + ")")
                .Append(", global::Kx.Host.Bindings.").Append(type.Code!.ClassName).Append(".Register),\n");
        }

        var sb = new StringBuilder();
        sb.Append("// <auto-generated/>\n#nullable disable\n#pragma warning disable\nnamespace Kx.Host;\n\n");
        sb.Append("/// <summary>What the bindings generator made of the export lists.</summary>\n");
        sb.Append("internal static class GeneratedBindings\n{\n");
        sb.Append("    /// <summary>Every bound type, in list order.</summary>\n");
        sb.Append("    internal static readonly ").Append(rt.Info).Append("[] Types =\n    [\n").Append(infos).Append("    ];\n\n");
        sb.Append("    /// <summary>Members and types left out, each with the reason.</summary>\n");
        sb.Append("    internal static readonly string[] Skipped =\n    [\n");
        foreach (var s in model.Problems.Concat(model.Types.SelectMany(t => t.Skips)))
        {
            sb.Append("        ").Append(Shapes.Literal(s.Text)).Append(",\n");
        }

        sb.Append("    ];\n\n    /// <summary>Every bound member as \"Type.member kind\"");
        sb.Append(" (method, static, get, set, const, new, index, meta).</summary>\n");
        sb.Append("    internal static readonly string[] Members =\n    [\n");
        foreach (var m in model.Types.Where(t => t.Code is not null).SelectMany(t => TypeEmitter.Members(t.Code!)))
        {
            sb.Append("        ").Append(Shapes.Literal(m)).Append(",\n");
        }

        sb.Append("    ];\n\n    /// <summary>The callback shapes scripts may pass as Lua functions.</summary>\n");
        sb.Append("    internal static readonly global::System.Type[] CallbackShapes =\n    [\n");
        foreach (var c in model.Callbacks)
        {
            sb.Append("        typeof(").Append(c.Name).Append("),\n");
        }

        sb.Append("    ];\n}\n");
        return sb.ToString();
    }
}
