using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Kx.Bindings.Generator;

/// <summary>
/// How one host type crosses the bridge: the test that picks an overload, the read of an argument, the push of a
/// result. <see cref="ParameterRefusal"/> and <see cref="ResultRefusal"/> say why a type cannot cross (then the member
/// using it is left out).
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

    private static bool IsScriptFunction(ITypeSymbol t) => t.ToDisplayString() == "Kx.Host.Bridge.ScriptFunction";

    private static bool IsTypeToken(ITypeSymbol t) => t.ToDisplayString() == "System.Type";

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

    /// <summary>The overload test for an argument at stack index <paramref name="i"/>.</summary>
    public string Check(ITypeSymbol t, string i)
    {
        var s = t.SpecialType;
        if (s == SpecialType.System_Boolean)
        {
            return $"global::Kx.Host.Bridge.Arg.IsBool(L, {i})";
        }

        if (t.TypeKind == TypeKind.Enum)
        {
            return $"(global::Kx.Host.Bridge.Arg.IsNumber(L, {i}) || global::Kx.Host.Bridge.Arg.Is<{Name(t)}>(s, L, {i}))";
        }

        if (IsInteger(s) || IsFloat(s))
        {
            return $"global::Kx.Host.Bridge.Arg.IsNumber(L, {i})";
        }

        if (s is SpecialType.System_String or SpecialType.System_Char)
        {
            return $"global::Kx.Host.Bridge.Arg.IsString(L, {i})";
        }

        if (s == SpecialType.System_Object)
        {
            return "true";
        }

        if (IsRoutine(t))
        {
            return $"global::Kx.Host.Bridge.Arg.IsRoutine(s, L, {i})";
        }

        if (IsScriptFunction(t))
        {
            return $"global::Kx.Host.Bridge.Arg.IsFunction(L, {i})";
        }

        if (t.TypeKind == TypeKind.Delegate)
        {
            return $"(global::Kx.Host.Bridge.Arg.IsFunction(L, {i}) || global::Kx.Host.Bridge.Arg.Is<{Name(t)}>(s, L, {i}))";
        }

        if (t is IArrayTypeSymbol)
        {
            return $"(global::Kx.Host.Bridge.Arg.IsTable(L, {i}) || global::Kx.Host.Bridge.Arg.Is<{Name(t)}>(s, L, {i}))";
        }

        return $"global::Kx.Host.Bridge.Arg.Is<{Name(t)}>(s, L, {i})";
    }

    /// <summary>The read of an argument: an expression of type <paramref name="t"/>.</summary>
    public string Read(ITypeSymbol t, string i, string member, int n)
    {
        var s = t.SpecialType;
        var m = Literal(member);
        var expected = Literal(LuaTypeName(t));
        if (s == SpecialType.System_Boolean)
        {
            return $"global::Kx.Host.Bridge.Arg.Bool(L, {i}, {m}, {n})";
        }

        if (t.TypeKind == TypeKind.Enum)
        {
            return $"global::Kx.Host.Bridge.Arg.Enum<{Name(t)}>(s, L, {i}, {m}, {n}, {expected})";
        }

        if (IsInteger(s))
        {
            return $"({Name(t)})global::Kx.Host.Bridge.Arg.Integer(L, {i}, {m}, {n}, {expected})";
        }

        if (IsFloat(s))
        {
            return $"({Name(t)})global::Kx.Host.Bridge.Arg.Number(L, {i}, {m}, {n}, {expected})";
        }

        if (s == SpecialType.System_String)
        {
            return $"global::Kx.Host.Bridge.Arg.String(L, {i}, {m}, {n})";
        }

        if (s == SpecialType.System_Char)
        {
            return $"global::Kx.Host.Bridge.Arg.Char(L, {i}, {m}, {n})";
        }

        if (s == SpecialType.System_Object)
        {
            return $"global::Kx.Host.Bridge.Arg.Any(s, L, {i})";
        }

        if (IsRoutine(t))
        {
            return $"global::Kx.Host.Bridge.Arg.Routine(s, L, {i}, {m}, {n})";
        }

        if (IsScriptFunction(t))
        {
            return $"global::Kx.Host.Bridge.Arg.Function(s, L, {i}, {m}, {n})";
        }

        if (IsTypeToken(t))
        {
            return $"global::Kx.Host.Bridge.Arg.TypeToken(s, L, {i}, {m}, {n})";
        }

        if (t.TypeKind == TypeKind.Delegate)
        {
            return $"global::Kx.Host.Bindings.GeneratedCallbacks.To{callbacks[t]}(s, L, {i}, {m}, {n})";
        }

        if (t is IArrayTypeSymbol a)
        {
            return $"global::Kx.Host.Bridge.Arg.Array<{Name(a.ElementType)}>(s, L, {i}, {m}, {n}, {expected})";
        }

        if (t.IsValueType)
        {
            return $"global::Kx.Host.Bridge.Arg.Value<{Name(t)}>(s, L, {i}, {m}, {n}, {expected})";
        }

        return $"global::Kx.Host.Bridge.Arg.Object<{Name(t)}>(s, L, {i}, {m}, {n}, {expected})";
    }

    /// <summary>A statement pushing <paramref name="value"/> of type <paramref name="t"/> on stack <paramref name="l"/>.</summary>
    public static string Push(ITypeSymbol t, string value, string l = "L")
    {
        var s = t.SpecialType;
        if (s == SpecialType.System_Boolean)
        {
            return $"global::Kx.Host.Bridge.LuaApi.lua_pushboolean({l}, {value} ? 1 : 0);";
        }

        if (t.TypeKind == TypeKind.Enum)
        {
            return $"s.PushObject({l}, {value});";
        }

        if (IsInteger(s) && s != SpecialType.System_UInt64 || s == SpecialType.System_Char)
        {
            return $"global::Kx.Host.Bridge.LuaApi.lua_pushinteger({l}, (long){value});";
        }

        if (IsFloat(s) || s == SpecialType.System_UInt64)
        {
            return $"global::Kx.Host.Bridge.LuaApi.lua_pushnumber({l}, (double){value});";
        }

        if (s == SpecialType.System_String)
        {
            return $"global::Kx.Host.Bridge.ScriptState.PushString({l}, {value});";
        }

        return $"s.Push({l}, {value});";
    }

    /// <summary>An expression reading a callback's result of type <paramref name="t"/> at the stack top.</summary>
    public static string Result(ITypeSymbol t)
    {
        var s = t.SpecialType;
        if (s == SpecialType.System_Boolean)
        {
            return "global::Kx.Host.Bridge.LuaApi.lua_toboolean(l, -1) != 0";
        }

        if (t.TypeKind == TypeKind.Enum)
        {
            return $"(s.ObjectAt(l, -1) is {Name(t)} e ? e : ({Name(t)})(long)global::Kx.Host.Bridge.LuaApi.lua_tonumberx(l, -1, null))";
        }

        if (IsInteger(s) || IsFloat(s))
        {
            return $"({Name(t)})global::Kx.Host.Bridge.LuaApi.lua_tonumberx(l, -1, null)";
        }

        if (s == SpecialType.System_String)
        {
            return "global::Kx.Host.Bridge.ScriptState.ToText(l, -1)";
        }

        if (s == SpecialType.System_Object)
        {
            return "s.ToObject(l, -1)";
        }

        if (t.IsValueType)
        {
            return $"(s.ObjectAt(l, -1) is {Name(t)} v ? v : default)";
        }

        return $"(s.ObjectAt(l, -1) as {Name(t)})";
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

        return Short(t);
    }

    public static string Literal(string s) => Microsoft.CodeAnalysis.CSharp.SymbolDisplay.FormatLiteral(s, quote: true);
}
