using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Kx.Bindings.Generator;

/// <summary>
/// How one host type crosses the bridge, read off its symbol: <see cref="Ref"/> gives what the emitters write it from
/// (<see cref="Code"/> picks the overload test, the read and the push by it); <see cref="ParameterRefusal"/> and
/// <see cref="ResultRefusal"/> say why a type cannot cross (then the member using it is left out).
/// </summary>
internal sealed class Shapes
{
    // Types whose values would open reflection, processes, native code or the file system to scripts.
    private static readonly string[] UnsafeNamespaces =
    [
        "System.Reflection", "System.Runtime", "System.Diagnostics", "System.IO", "System.Security", "System.Net",
        "System.Linq.Expressions", "System.Resources", "System.Threading", "Microsoft.Win32", "KeraLua", "NLua",
    ];

    private static readonly string[] UnsafeTypes =
    [
        "System.Type", "System.Delegate", "System.MulticastDelegate", "System.AppDomain", "System.Activator",
        "System.Environment", "System.RuntimeTypeHandle", "System.RuntimeMethodHandle", "System.RuntimeFieldHandle",
        "System.ModuleHandle", "System.TypedReference", "System.ArgIterator", "System.IntPtr", "System.UIntPtr",
        "System.GC", "System.Console",
    ];

    private readonly Dictionary<ISymbol, int> callbacks;

    public Shapes(IEnumerable<INamedTypeSymbol> callbackTypes)
    {
        callbacks = new Dictionary<ISymbol, int>(SymbolEqualityComparer.Default);
        foreach (var c in callbackTypes)
        {
            if (!callbacks.ContainsKey(c))
            {
                callbacks[c] = callbacks.Count;
            }
        }
    }

    public IReadOnlyDictionary<ISymbol, int> Callbacks => callbacks;

    public static string Name(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    public static string Short(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat);

    /// <summary>Why values of <paramref name="t"/> must not reach scripts, or null when they may.</summary>
    public static string? Unsafe(ITypeSymbol t)
    {
        switch (t)
        {
            case IPointerTypeSymbol or IFunctionPointerTypeSymbol:
                return "native pointer";
            case IArrayTypeSymbol a:
                return Unsafe(a.ElementType);
            case INamedTypeSymbol n:
                var full = n.OriginalDefinition.ToDisplayString();
                int angle = full.IndexOf('<');
                if (angle >= 0)
                {
                    full = full.Substring(0, angle);
                }

                if (UnsafeTypes.Contains(full))
                {
                    return full + " leads to reflection or native code";
                }

                var ns = n.ContainingNamespace?.ToDisplayString() ?? "";
                if (UnsafeNamespaces.Any(u => ns == u || ns.StartsWith(u + ".", System.StringComparison.Ordinal)))
                {
                    // The routine shape is the one interface of System.Collections the bridge takes.
                    return ns + " types lead to reflection, processes, native code or files";
                }

                foreach (var arg in n.TypeArguments)
                {
                    if (Unsafe(arg) is { } why)
                    {
                        return why;
                    }
                }

                return null;
            default:
                return null;
        }
    }

    private static bool IsInteger(SpecialType s) => s is SpecialType.System_SByte or SpecialType.System_Byte or SpecialType.System_Int16
        or SpecialType.System_UInt16 or SpecialType.System_Int32 or SpecialType.System_UInt32 or SpecialType.System_Int64
        or SpecialType.System_UInt64;

    private static bool IsFloat(SpecialType s) => s is SpecialType.System_Single or SpecialType.System_Double or SpecialType.System_Decimal;

    private static bool IsRoutine(ITypeSymbol t) => t.ToDisplayString() == "System.Collections.IEnumerator";

    private static bool IsScriptFunction(ITypeSymbol t) => IsHostType(t, "ScriptFunction");

    /// <summary>
    /// A top-level, non-generic type of that simple name in Kx.Host or a namespace below it: the host's types are
    /// matched so, whichever of its folders' namespaces they live in.
    /// </summary>
    public static bool IsHostType(ITypeSymbol t, string name) =>
        t is INamedTypeSymbol { ContainingType: null, TypeArguments.Length: 0 } n && n.Name == name
        && IsHostNamespace(n.ContainingNamespace);

    public static bool IsHostNamespace(INamespaceSymbol? ns)
    {
        var full = ns?.ToDisplayString() ?? "";
        return full == "Kx.Host" || full.StartsWith("Kx.Host.", System.StringComparison.Ordinal);
    }

    /// <summary>The type as the emitters write it.</summary>
    public TypeRef Ref(ITypeSymbol t)
    {
        var element = t is IArrayTypeSymbol a ? Name(a.ElementType)
            : Collection(t) is { } c ? string.Join(", ", c.TypeArguments.Select(Name))
            : null;
        var callback = t.TypeKind == TypeKind.Delegate && callbacks.TryGetValue(t, out var k) ? k : -1;
        return new TypeRef(Name(t), Short(t), LuaTypeName(t), Kind(t), t.IsValueType, element, callback);
    }

    private static ValueKind Kind(ITypeSymbol t)
    {
        var s = t.SpecialType;
        return s switch
        {
            SpecialType.System_Boolean => ValueKind.Bool,
            _ when t.TypeKind == TypeKind.Enum => ValueKind.Enum,
            SpecialType.System_UInt64 => ValueKind.UInt64,
            _ when IsInteger(s) => ValueKind.Integer,
            _ when IsFloat(s) => ValueKind.Float,
            SpecialType.System_String => ValueKind.String,
            SpecialType.System_Char => ValueKind.Char,
            SpecialType.System_Object => ValueKind.Object,
            SpecialType.System_Void => ValueKind.Void,
            _ when IsRoutine(t) => ValueKind.Routine,
            _ when IsScriptFunction(t) => ValueKind.ScriptFunction,
            _ when IsTypeToken(t) => ValueKind.TypeToken,
            _ when t.TypeKind == TypeKind.Delegate => ValueKind.Delegate,
            _ when t is IArrayTypeSymbol => ValueKind.Array,
            _ when Collection(t) is { TypeArguments.Length: 2 } => ValueKind.Dictionary,
            _ when Collection(t) is { TypeArguments.Length: 1 } => ValueKind.List,
            _ when t.IsValueType => ValueKind.Value,
            _ => ValueKind.Reference,
        };
    }

    private static bool IsTypeToken(ITypeSymbol t) => t.ToDisplayString() == "System.Type";

    private static readonly string[] ListShapes =
    [
        "System.Collections.Generic.List<T>", "System.Collections.Generic.IList<T>", "System.Collections.Generic.IReadOnlyList<T>",
        "System.Collections.Generic.ICollection<T>", "System.Collections.Generic.IReadOnlyCollection<T>",
        "System.Collections.Generic.IEnumerable<T>",
    ];

    private static readonly string[] DictionaryShapes =
    [
        "System.Collections.Generic.Dictionary<TKey, TValue>", "System.Collections.Generic.IDictionary<TKey, TValue>",
        "System.Collections.Generic.IReadOnlyDictionary<TKey, TValue>",
    ];

    /// <summary>The generic list or dictionary type a Lua table converts to (exactly one of the shapes above), or null.</summary>
    private static INamedTypeSymbol? Collection(ITypeSymbol t)
    {
        if (t is not INamedTypeSymbol { IsGenericType: true } g || g.TypeArguments.Any(a => a is ITypeParameterSymbol))
        {
            return null;
        }

        var shape = g.OriginalDefinition.ToDisplayString();
        return ListShapes.Contains(shape) || DictionaryShapes.Contains(shape) ? g : null;
    }

    /// <summary>Why a parameter of <paramref name="t"/> cannot be read from Lua, or null.</summary>
    public string? ParameterRefusal(ITypeSymbol t)
    {
        if (IsRoutine(t) || IsScriptFunction(t) || IsTypeToken(t))
        {
            return null;
        }

        if (t.TypeKind == TypeKind.Delegate)
        {
            return callbacks.ContainsKey(t) ? null : "callback shape " + Short(t) + " is not in HostCallLua";
        }

        return CommonRefusal(t);
    }

    /// <summary>Why a result of <paramref name="t"/> cannot be pushed to Lua, or null.</summary>
    public string? ResultRefusal(ITypeSymbol t)
    {
        if (t.SpecialType == SpecialType.System_Void || IsRoutine(t) || IsScriptFunction(t))
        {
            return null;
        }

        if (t.TypeKind == TypeKind.Delegate)
        {
            // Pushed back as the Lua function it came from, else as a value without members.
            return callbacks.ContainsKey(t) ? null : "callback shape " + Short(t) + " is not in HostCallLua";
        }

        return CommonRefusal(t);
    }

    private static string? CommonRefusal(ITypeSymbol t)
    {
        if (t.IsRefLikeType)
        {
            return "ref struct " + Short(t);
        }

        if (t is ITypeParameterSymbol)
        {
            return "open generic type " + t.Name;
        }

        if (t is INamedTypeSymbol { IsGenericType: true } g && g.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
        {
            return "nullable value " + Short(t);
        }

        if (t is IArrayTypeSymbol a && (a.Rank != 1 || a.ElementType is IArrayTypeSymbol))
        {
            return "multi-dimensional or nested array";
        }

        return Unsafe(t);
    }

    /// <summary>The type as a script author reads it in an error message.</summary>
    public static string LuaTypeName(ITypeSymbol t)
    {
        var s = t.SpecialType;
        if (IsInteger(s))
        {
            return "integer (" + Short(t) + ")";
        }

        if (IsFloat(s))
        {
            return "number (" + Short(t) + ")";
        }

        if (t.TypeKind == TypeKind.Enum)
        {
            return t.Name + " (or its number)";
        }

        if (t is IArrayTypeSymbol a)
        {
            return "table of " + Short(a.ElementType);
        }

        if (Collection(t) is { } c)
        {
            return c.TypeArguments.Length == 2
                ? "table of " + Short(c.TypeArguments[0]) + " to " + Short(c.TypeArguments[1]) + " (" + Short(t) + ")"
                : "table of " + Short(c.TypeArguments[0]) + " (" + Short(t) + ")";
        }

        return Short(t);
    }

    public static string Literal(string s) => Microsoft.CodeAnalysis.CSharp.SymbolDisplay.FormatLiteral(s, quote: true);
}
