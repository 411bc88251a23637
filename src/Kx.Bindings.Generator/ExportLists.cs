using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Kx.Bindings.Generator;

/// <summary>
/// The export lists as written in the host's <c>OstraCustomExport</c>: every <c>typeof(T)</c> in the initializers
/// of the type lists, the delegate types of <c>HostCallLua</c>, the strings of <c>BlackList</c> and the
/// (member, reason) pairs of <c>LeftOut</c>. Only used while the model is built: it holds symbols.
/// </summary>
internal sealed class ExportLists
{
    /// <summary>The export class's simple name; it may live in Kx.Host or any namespace below it.</summary>
    public const string ClassName = "OstraCustomExport";

    private static readonly string[] TypeLists = ["LuaCallAssembly", "lua_call_host", "tween_lua_call_host_list"];

    public List<INamedTypeSymbol> Types { get; } = [];

    /// <summary>Where each listed type is first named: the place its refusals and its members' are reported.</summary>
    public Dictionary<ISymbol, LocationInfo?> Entries { get; } = new(SymbolEqualityComparer.Default);

    public List<INamedTypeSymbol> Callbacks { get; } = [];

    public HashSet<string> BlackList { get; } = [];

    /// <summary>The BlackList's entries as written, with where.</summary>
    public List<ListEntry> BlackListEntries { get; } = [];

    public List<ListEntry> LeftOut { get; } = [];

    public List<SkipModel> Problems { get; } = [];

    public static ExportLists Read(INamedTypeSymbol export, Compilation compilation, CancellationToken cancel)
    {
        var lists = new ExportLists();
        var seen = new HashSet<ISymbol>(SymbolEqualityComparer.Default);
        var seenCallbacks = new HashSet<ISymbol>(SymbolEqualityComparer.Default);
        foreach (var reference in export.DeclaringSyntaxReferences)
        {
            cancel.ThrowIfCancellationRequested();
            var model = compilation.GetSemanticModel(reference.SyntaxTree);
            if (reference.GetSyntax(cancel) is not ClassDeclarationSyntax declaration)
            {
                continue;
            }

            foreach (var variable in declaration.Members.OfType<FieldDeclarationSyntax>().SelectMany(f => f.Declaration.Variables))
            {
                var name = variable.Identifier.Text;
                var init = variable.Initializer?.Value;
                if (init is null)
                {
                    continue;
                }

                if (TypeLists.Contains(name) || name == "HostCallLua")
                {
                    foreach (var t in init.DescendantNodesAndSelf().OfType<TypeOfExpressionSyntax>())
                    {
                        var at = LocationInfo.From(t.GetLocation());
                        if (model.GetTypeInfo(t.Type, cancel).Type is not INamedTypeSymbol type || type.TypeKind == TypeKind.Error)
                        {
                            lists.Problem(t.Type.ToString(), "not a known type", at);
                            continue;
                        }

                        if (name == "HostCallLua")
                        {
                            if (type.DelegateInvokeMethod is null)
                            {
                                lists.Problem(type.ToDisplayString(), "HostCallLua lists callback (delegate) types only", at);
                            }
                            else if (seenCallbacks.Add(type))
                            {
                                lists.Callbacks.Add(type);
                            }
                        }
                        else if (seen.Add(type))
                        {
                            lists.Types.Add(type);
                            lists.Entries[type] = at;
                        }
                    }
                }
                else if (name == "BlackList")
                {
                    foreach (var literal in init.DescendantNodesAndSelf().OfType<LiteralExpressionSyntax>())
                    {
                        if (literal.Token.Value is string s)
                        {
                            lists.BlackList.Add(s.Replace(" ", ""));
                            lists.BlackListEntries.Add(new ListEntry(s, "", LocationInfo.From(literal.GetLocation())));
                        }
                    }
                }
                else if (name == "LeftOut")
                {
                    foreach (var tuple in init.DescendantNodesAndSelf().OfType<TupleExpressionSyntax>())
                    {
                        // Strings as the compiler folds them: a literal, or a constant several entries share.
                        var parts = tuple.Arguments.Select(a => model.GetConstantValue(a.Expression, cancel).Value as string).ToList();
                        if (parts.Count == 2 && parts[0] is { } member)
                        {
                            lists.LeftOut.Add(new ListEntry(member, parts[1] ?? "", LocationInfo.From(tuple.GetLocation())));
                        }
                    }
                }
            }
        }

        return lists;
    }

    private void Problem(string what, string why, LocationInfo? at) =>
        Problems.Add(new SkipModel(what + ": " + why, what, what, "", "", "", why, Declared: false, at));
}
