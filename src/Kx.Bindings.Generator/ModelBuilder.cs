using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;

namespace Kx.Bindings.Generator;

/// <summary>
/// Reads the export class and every type it lists into an <see cref="ExportModel"/>: the only step that looks at
/// symbols. Everything after it (the files, the diagnostics) is written from the model.
/// </summary>
internal static class ModelBuilder
{
    public static ExportModel? Build(GeneratorSyntaxContext context, CancellationToken cancel)
    {
        var compilation = context.SemanticModel.Compilation;
        if (compilation.AssemblyName != "Kx.Host"
            || context.SemanticModel.GetDeclaredSymbol(context.Node, cancel) is not INamedTypeSymbol export
            || !Shapes.IsHostType(export, ExportLists.ClassName))
        {
            return null;
        }

        // A partial class is read once, from its first part.
        var first = export.DeclaringSyntaxReferences[0];
        if (first.SyntaxTree != context.Node.SyntaxTree || first.Span != context.Node.Span)
        {
            return null;
        }

        var lists = ExportLists.Read(export, compilation, cancel);
        var shapes = new Shapes(lists.Callbacks);
        var exported = new HashSet<ISymbol>(lists.Types, SymbolEqualityComparer.Default);
        var walked = new Dictionary<string, INamedTypeSymbol>();
        var classNames = new HashSet<string>();
        var types = new List<TypeModel>();
        foreach (var type in lists.Types)
        {
            cancel.ThrowIfCancellationRequested();
            var at = lists.Entries[type];
            var baseType = NearestExportedBase(type, exported);
            var outer = type.ContainingType is { } o && exported.Contains(o) ? Shapes.Name(o) : null;
            var name = Shapes.Name(type);
            var globalName = GlobalName(type);
            var displayName = Safe(type.ToDisplayString());
            var why = Shapes.Unsafe(type);
            if (why is not null || type.IsUnboundGenericType || type.TypeKind == TypeKind.Delegate)
            {
                var refusal = why ?? "not a bindable type";
                var shown = Shapes.Short(type);
                var skip = new SkipModel(shown + ": " + refusal, shown, shown, "", "", "", refusal, Declared: false, at);
                types.Add(new TypeModel(name, globalName, displayName, null, null, refusal, null, new[] { skip }.ToEquatable()));
                continue;
            }

            var reader = new TypeReader(type, shapes, exported, lists.BlackList, at, compilation);
            var items = reader.Read();
            foreach (var t in reader.Chain())
            {
                walked[Owner(t)] = t;
            }

            var (className, hintName) = FileName(type, globalName, classNames);
            var code = new TypeCode(shapes.Ref(type), className, hintName, globalName, type.IsValueType, items.ToEquatable());
            types.Add(new TypeModel(name, globalName, displayName, baseType is null ? null : Shapes.Name(baseType), outer, null, code,
                reader.Skips.ToEquatable()));
        }

        var callbacks = new List<CallbackModel>();
        foreach (var pair in shapes.Callbacks)
        {
            var invoke = ((INamedTypeSymbol)pair.Key).DelegateInvokeMethod!;
            callbacks.Add(new CallbackModel(Shapes.Name((INamedTypeSymbol)pair.Key), pair.Value,
                invoke.Parameters.Select(p => shapes.Ref(p.Type)).ToEquatable(),
                invoke.ReturnsVoid ? null : shapes.Ref(invoke.ReturnType)));
        }

        return new ExportModel(FindRuntime(compilation), types.ToEquatable(), callbacks.ToEquatable(), lists.Problems.ToEquatable(),
            lists.LeftOut.ToEquatable(), StaleBlackList(lists.BlackListEntries, walked).ToEquatable());
    }

    /// <summary>The Lua global of a type: its name, with the type arguments of a generic one ("List_String").</summary>
    internal static string GlobalName(INamedTypeSymbol t) =>
        t.TypeArguments.Length == 0 ? t.Name : t.Name + "_" + string.Join("_", t.TypeArguments.Select(a => Safe(a.Name)));

    internal static string Safe(string s) => new(s.Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray());

    /// <summary>A type's name as the BlackList writes its owner: namespace and type, without type arguments.</summary>
    internal static string Owner(INamedTypeSymbol t)
    {
        var owner = t.OriginalDefinition.ToDisplayString();
        int angle = owner.IndexOf('<');
        return angle >= 0 ? owner.Substring(0, angle) : owner;
    }

    private static INamedTypeSymbol? NearestExportedBase(INamedTypeSymbol t, HashSet<ISymbol> exported)
    {
        for (var b = t.BaseType; b is not null; b = b.BaseType)
        {
            if (exported.Contains(b))
            {
                return b;
            }
        }

        return null;
    }

    /// <summary>
    /// The class and file of a bound type, after the type: "Bind_Kx_Host_Core_KxMgr" in "Bindings.Kx.Host.Core.KxMgr.g.cs" (a
    /// closed generic by its Lua name, "Bindings.System.Collections.Generic.List_Int32.g.cs").
    /// </summary>
    private static (string ClassName, string HintName) FileName(INamedTypeSymbol type, string globalName, HashSet<string> taken)
    {
        var parts = new List<string> { globalName };
        for (var c = type.ContainingType; c is not null; c = c.ContainingType)
        {
            parts.Insert(0, c.Name);
        }

        if (type.ContainingNamespace is { IsGlobalNamespace: false } ns)
        {
            parts.Insert(0, ns.ToDisplayString());
        }

        var dotted = string.Join(".", parts);
        var candidate = dotted;
        // Two types that would share a file (List<A.X> and List<B.X>): the later one takes a number.
        for (int n = 2; !taken.Add("Bind_" + Safe(candidate)); n++)
        {
            candidate = dotted + "_" + n;
        }

        return ("Bind_" + Safe(candidate), "Bindings." + candidate + ".g.cs");
    }

    /// <summary>
    /// BlackList entries that name no type the lists reach, or no member of it: after a type moves or a member is
    /// renamed the entry would leave nothing out, and the member it meant would reach the scripts.
    /// </summary>
    private static IEnumerable<ListEntry> StaleBlackList(List<ListEntry> entries, Dictionary<string, INamedTypeSymbol> walked)
    {
        foreach (var entry in entries)
        {
            var text = entry.Text.Replace(" ", "");
            int paren = text.IndexOf('(');
            var path = paren >= 0 ? text.Substring(0, paren) : text;
            int dot = path.LastIndexOf('.');
            var owner = dot > 0 ? path.Substring(0, dot) : "";
            var member = path.Substring(dot + 1);
            if (!walked.TryGetValue(owner, out var type))
            {
                yield return entry with { Reason = "names no type the export lists bind (moved or renamed?)" };
            }
            else if (type.GetMembers(member).IsEmpty)
            {
                yield return entry with { Reason = "names no member of " + owner + " (renamed?)" };
            }
        }
    }

    /// <summary>The bridge's types the generated code calls, wherever in Kx.Host's namespaces they are declared.</summary>
    private static Runtime FindRuntime(Compilation compilation)
    {
        var found = new Dictionary<string, string>();
        var host = compilation.Assembly.GlobalNamespace.GetNamespaceMembers().FirstOrDefault(n => n.Name == "Kx")
            ?.GetNamespaceMembers().FirstOrDefault(n => n.Name == "Host");
        var pending = new Queue<INamespaceSymbol>();
        if (host is not null)
        {
            pending.Enqueue(host);
        }

        // Breadth first: a type in Kx.Host itself wins over one of the same name further down.
        while (pending.Count > 0)
        {
            var ns = pending.Dequeue();
            foreach (var name in new[] { "Arg", "ScriptState", "LuaApi", "TypeBuilder", "BindingInfo" })
            {
                if (!found.ContainsKey(name) && ns.GetTypeMembers(name).Any(t => t.Arity == 0))
                {
                    found[name] = "global::" + ns.ToDisplayString() + "." + name;
                }
            }

            foreach (var inner in ns.GetNamespaceMembers())
            {
                pending.Enqueue(inner);
            }
        }

        var d = Runtime.Default;
        string Get(string name, string fallback) => found.TryGetValue(name, out var v) ? v : fallback;
        return new Runtime(Get("Arg", d.Arg), Get("ScriptState", d.State), Get("LuaApi", d.Lua), Get("TypeBuilder", d.Builder),
            Get("BindingInfo", d.Info));
    }
}
