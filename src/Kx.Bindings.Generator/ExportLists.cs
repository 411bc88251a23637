using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Kx.Bindings.Generator;

/// <summary>
/// The export lists as written in the host's <c>OstraCustomExport</c>: every <c>typeof(T)</c> in the initializers
/// of the type lists, the delegate types of <c>HostCallLua</c> and the strings of <c>BlackList</c>.
/// </summary>
internal sealed class ExportLists
{
    public const string ClassName = "Kx.Host.Core.OstraCustomExport";
    private static readonly string[] TypeLists = ["LuaCallAssembly", "lua_call_host", "tween_lua_call_host_list"];

    public List<INamedTypeSymbol> Types { get; } = [];
    public List<INamedTypeSymbol> Callbacks { get; } = [];
    public HashSet<string> BlackList { get; } = [];
    public List<string> Problems { get; } = [];

    public static ExportLists Read(Compilation compilation)
    {
        var lists = new ExportLists();
        var export = compilation.GetTypeByMetadataName(ClassName);
        if (export is null)
        {
            return lists;
        }

        var seen = new HashSet<ISymbol>(SymbolEqualityComparer.Default);
        var seenCallbacks = new HashSet<ISymbol>(SymbolEqualityComparer.Default);
        foreach (var reference in export.DeclaringSyntaxReferences)
        {
            var model = compilation.GetSemanticModel(reference.SyntaxTree);
            if (reference.GetSyntax() is not ClassDeclarationSyntax declaration)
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
                        if (model.GetTypeInfo(t.Type).Type is not INamedTypeSymbol type || type.TypeKind == TypeKind.Error)
                        {
                            lists.Problems.Add(t.Type + ": not a known type");
                            continue;
                        }

                        if (name == "HostCallLua")
                        {
                            if (type.DelegateInvokeMethod is null)
                            {
                                lists.Problems.Add(type.ToDisplayString() + ": HostCallLua lists callback (delegate) types only");
                            }
                            else if (seenCallbacks.Add(type))
                            {
                                lists.Callbacks.Add(type);
                            }
                        }
                        else if (seen.Add(type))
                        {
                            lists.Types.Add(type);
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
                        }
                    }
                }
            }
        }

        return lists;
    }
}
