using System.Collections;
using System.Runtime.CompilerServices;
using Kx.Host.Core;

namespace Kx.Host.Bridge;

/// <summary>
/// Typed reads of C function arguments for the generated bindings. A value of the wrong type throws
/// <see cref="ScriptArgumentException"/>, which the binding turns into a Lua error naming the member and the type
/// it expected. The <c>Is…</c> tests pick between overloads without throwing.
/// </summary>
public static unsafe class Arg
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNumber(nint l, int i) => LuaApi.lua_type(l, i) == LuaApi.TNumber;

    public static bool IsBool(nint l, int i) => LuaApi.lua_type(l, i) is LuaApi.TBoolean or LuaApi.TNil;

    public static bool IsString(nint l, int i) => LuaApi.lua_type(l, i) is LuaApi.TString or LuaApi.TNil;

    public static bool IsFunction(nint l, int i) => LuaApi.lua_type(l, i) is LuaApi.TFunction or LuaApi.TNil;

    public static bool IsAny(nint l, int i) => true;

    public static bool Is<T>(ScriptState s, nint l, int i)
    {
        int t = LuaApi.lua_type(l, i);
        if (t == LuaApi.TNil)
        {
            return !typeof(T).IsValueType;
        }

        return t == LuaApi.TUserData && s.ObjectAt(l, i) is T;
    }

    public static bool IsRoutine(ScriptState s, nint l, int i) => LuaApi.lua_type(l, i) == LuaApi.TFunction || Is<IEnumerator>(s, l, i);

    public static bool IsTable(nint l, int i) => LuaApi.lua_type(l, i) is LuaApi.TTable or LuaApi.TNil;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Number(nint l, int i, string member, int n, string expected)
    {
        int isNum;
        double d = LuaApi.lua_tonumberx(l, i, &isNum);
        if (isNum == 0 || LuaApi.lua_type(l, i) != LuaApi.TNumber)
        {
            throw Bad(l, i, member, n, expected);
        }

        return d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Integer(nint l, int i, string member, int n, string expected)
    {
        int isNum;
        long v = LuaApi.lua_tointegerx(l, i, &isNum);
        if (isNum != 0)
        {
            return v;
        }

        // A float argument for an integer parameter is cut towards zero, as Lua's own math.tointeger would refuse it.
        return (long)Number(l, i, member, n, expected);
    }

    public static bool Bool(nint l, int i, string member, int n)
    {
        int t = LuaApi.lua_type(l, i);
        if (t is not (LuaApi.TBoolean or LuaApi.TNil or LuaApi.TNone))
        {
            throw Bad(l, i, member, n, "boolean");
        }

        return LuaApi.lua_toboolean(l, i) != 0;
    }

    public static string? String(nint l, int i, string member, int n)
    {
        int t = LuaApi.lua_type(l, i);
        if (t is LuaApi.TNil or LuaApi.TNone)
        {
            return null;
        }

        if (t is not (LuaApi.TString or LuaApi.TNumber))
        {
            throw Bad(l, i, member, n, "string");
        }

        return ScriptState.ToText(l, i);
    }

    public static char Char(nint l, int i, string member, int n)
    {
        var s = String(l, i, member, n);
        return string.IsNullOrEmpty(s) ? throw Bad(l, i, member, n, "one-character string") : s[0];
    }

    /// <summary>The bound object at <paramref name="i"/> as <typeparamref name="T"/>; nil is null.</summary>
    public static T? Object<T>(ScriptState s, nint l, int i, string member, int n, string expected) where T : class
    {
        int t = LuaApi.lua_type(l, i);
        if (t is LuaApi.TNil or LuaApi.TNone)
        {
            return null;
        }

        if (s.ObjectAt(l, i) is T value)
        {
            return value;
        }

        throw Bad(l, i, member, n, expected, s);
    }

    /// <summary>The receiver of an instance member: a bound, living <typeparamref name="T"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Self<T>(ScriptState s, nint l, string member, string expected) where T : class =>
        s.ObjectAt(l, 1) as T ?? throw BadSelf(s, l, member, expected);

    /// <summary>The receiver of a struct member (a copy of the boxed value).</summary>
    public static T SelfValue<T>(ScriptState s, nint l, string member, string expected) where T : struct =>
        s.ObjectAt(l, 1) is T v ? v : throw BadSelf(s, l, member, expected);

    public static T Value<T>(ScriptState s, nint l, int i, string member, int n, string expected) where T : struct =>
        s.ObjectAt(l, i) is T v ? v : throw Bad(l, i, member, n, expected, s);

    /// <summary>An enum member: its bound value, or its number.</summary>
    public static T Enum<T>(ScriptState s, nint l, int i, string member, int n, string expected) where T : struct, System.Enum
    {
        if (LuaApi.lua_type(l, i) == LuaApi.TUserData && s.ObjectAt(l, i) is T v)
        {
            return v;
        }

        long number = Integer(l, i, member, n, expected);
        return (T)System.Enum.ToObject(typeof(T), number);
    }

    /// <summary>Any value, as host code sees it (see <see cref="ScriptState.ToObject"/>).</summary>
    public static object? Any(ScriptState s, nint l, int i) => s.ToObject(l, i);

    /// <summary>A type token made by <c>typeof(T)</c>.</summary>
    public static Type? TypeToken(ScriptState s, nint l, int i, string member, int n)
    {
        if (LuaApi.lua_type(l, i) is LuaApi.TNil or LuaApi.TNone)
        {
            return null;
        }

        return s.ObjectAt(l, i) as Type ?? throw Bad(l, i, member, n, "type (typeof(T))", s);
    }

    /// <summary>A Lua function kept by the host (nil is null).</summary>
    public static ScriptFunction? Function(ScriptState s, nint l, int i, string member, int n)
    {
        int t = LuaApi.lua_type(l, i);
        if (t is LuaApi.TNil or LuaApi.TNone)
        {
            return null;
        }

        return t == LuaApi.TFunction ? new ScriptFunction(s, l, i, member) : throw Bad(l, i, member, n, "function");
    }

    /// <summary>A routine: a Lua function (run as a coroutine, one step per resume) or a host routine object.</summary>
    public static IEnumerator? Routine(ScriptState s, nint l, int i, string member, int n)
    {
        int t = LuaApi.lua_type(l, i);
        if (t is LuaApi.TNil or LuaApi.TNone)
        {
            return null;
        }

        if (t == LuaApi.TFunction)
        {
            return new LuaRoutine(s, new ScriptFunction(s, l, i, member));
        }

        return s.ObjectAt(l, i) as IEnumerator ?? throw Bad(l, i, member, n, "function or routine", s);
    }

    /// <summary>A table of values (1-based) or a bound array, as an array of <typeparamref name="T"/>.</summary>
    public static T[]? Array<T>(ScriptState s, nint l, int i, string member, int n, string expected)
    {
        int t = LuaApi.lua_type(l, i);
        if (t is LuaApi.TNil or LuaApi.TNone)
        {
            return null;
        }

        if (t == LuaApi.TUserData && s.ObjectAt(l, i) is T[] array)
        {
            return array;
        }

        if (t != LuaApi.TTable)
        {
            throw Bad(l, i, member, n, expected, s);
        }

        var list = new List<T>();
        for (long k = 1; ; k++)
        {
            LuaApi.lua_rawgeti(l, i, k);
            if (LuaApi.lua_type(l, -1) == LuaApi.TNil)
            {
                LuaApi.Pop(l, 1);
                break;
            }

            object? v = s.ToObject(l, -1);
            LuaApi.Pop(l, 1);
            list.Add(Convert<T>(v, member, n, expected));
        }

        return [.. list];
    }

    /// <summary>The most entries a table converted to a list or a dictionary may have: a bigger one is refused before it
    /// can stall the frame.</summary>
    public const int MaxTableEntries = 10_000;

    /// <summary>A Lua sequence (1-based) or a bound list, as a list of <typeparamref name="T"/>.</summary>
    public static List<T>? List<T>(ScriptState s, nint l, int i, string member, int n, string expected)
    {
        int t = LuaApi.lua_type(l, i);
        if (t is LuaApi.TNil or LuaApi.TNone)
        {
            return null;
        }

        if (t == LuaApi.TUserData && s.ObjectAt(l, i) is List<T> bound)
        {
            return bound;
        }

        if (t != LuaApi.TTable)
        {
            throw Bad(l, i, member, n, expected, s);
        }

        var list = new List<T>();
        for (long k = 1; ; k++)
        {
            LuaApi.lua_rawgeti(l, i, k);
            if (LuaApi.lua_type(l, -1) == LuaApi.TNil)
            {
                LuaApi.Pop(l, 1);
                break;
            }

            if (list.Count == MaxTableEntries)
            {
                throw TooBig(member, n);
            }

            object? v = s.ToObject(l, -1);
            LuaApi.Pop(l, 1);
            list.Add(Element<T>(v, member, n, expected, "[" + k + "]"));
        }

        return list;
    }

    /// <summary>A Lua table of keys to values or a bound dictionary, as a dictionary; every key and value is checked.</summary>
    public static Dictionary<TKey, TValue>? Dictionary<TKey, TValue>(ScriptState s, nint l, int i, string member, int n,
        string expected) where TKey : notnull
    {
        int t = LuaApi.lua_type(l, i);
        if (t is LuaApi.TNil or LuaApi.TNone)
        {
            return null;
        }

        if (t == LuaApi.TUserData && s.ObjectAt(l, i) is Dictionary<TKey, TValue> bound)
        {
            return bound;
        }

        if (t != LuaApi.TTable)
        {
            throw Bad(l, i, member, n, expected, s);
        }

        int table = LuaApi.lua_absindex(l, i);
        var result = new Dictionary<TKey, TValue>();
        LuaApi.lua_pushnil(l);
        while (LuaApi.lua_next(l, table) != 0)
        {
            // Key at -2, value at -1; ToObject reads without converting, so the traversal key stays as it is.
            object? key = s.ToObject(l, -2);
            object? value = s.ToObject(l, -1);
            LuaApi.Pop(l, 1);
            if (result.Count == MaxTableEntries)
            {
                LuaApi.Pop(l, 1);
                throw TooBig(member, n);
            }

            var k = Element<TKey>(key, member, n, expected, "key", numbersAsText: false);
            if (!result.TryAdd(k, Element<TValue>(value, member, n, expected, "[" + Show(key) + "]")))
            {
                LuaApi.Pop(l, 1);
                throw new ScriptArgumentException($"{member}: argument {n} has the key {Show(key)} twice once converted");
            }
        }

        return result;
    }

    /// <summary>An element of a converted table: as the array reader takes it, and (values only) a number where text is
    /// expected as Lua writes it (5, not 5.0). <paramref name="where"/> names the key or index in the error.</summary>
    private static T Element<T>(object? v, string member, int n, string expected, string where, bool numbersAsText = true)
    {
        if (numbersAsText && typeof(T) == typeof(string) && v is double d)
        {
            var text = d == Math.Floor(d) && Math.Abs(d) < 1e15
                ? ((long)d).ToString(System.Globalization.CultureInfo.InvariantCulture)
                : d.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
            return (T)(object)text;
        }

        if (v is T || (v is double && (typeof(T).IsPrimitive || typeof(T).IsEnum)))
        {
            return Convert<T>(v, member, n, expected);
        }

        throw new ScriptArgumentException($"{member}: argument {n} expects {expected}, but its {where} is {Describe(v)}");
    }

    private static string Show(object? key) => key switch
    {
        string text => "'" + (text.Length > 40 ? text[..40] + "…" : text) + "'",
        double d => d.ToString(System.Globalization.CultureInfo.InvariantCulture),
        null => "nil",
        _ => "a " + key.GetType().Name,
    };

    private static string Describe(object? v) => v switch
    {
        null => "nil",
        string text => "the text " + Show(text),
        double d => "the number " + d.ToString(System.Globalization.CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        _ => "a " + v.GetType().Name,
    };

    private static ScriptArgumentException TooBig(string member, int n) =>
        new($"{member}: argument {n} is a table of more than {MaxTableEntries:N0} entries, the most a call takes");

    private static T Convert<T>(object? v, string member, int n, string expected)
    {
        if (v is T t)
        {
            return t;
        }

        if (v is double d && (typeof(T).IsPrimitive || typeof(T).IsEnum))
        {
            return (T)System.Convert.ChangeType(d, typeof(T).IsEnum ? System.Enum.GetUnderlyingType(typeof(T)) : typeof(T), null);
        }

        throw new ScriptArgumentException($"{member}: argument {n} expects {expected}, got a table holding {v?.GetType().Name ?? "nil"}");
    }

    /// <summary>No overload of <paramref name="member"/> takes these arguments.</summary>
    public static ScriptArgumentException NoOverload(nint l, string member, int first)
    {
        var got = new List<string>();
        for (int i = first; i <= LuaApi.lua_gettop(l); i++)
        {
            got.Add(LuaTypeName(l, i));
        }

        return new ScriptArgumentException($"{member}: no overload takes ({string.Join(", ", got)})");
    }

    internal static ScriptArgumentException Bad(nint l, int i, string member, int n, string expected, ScriptState? s = null)
    {
        string got = s is not null && s.IsDestroyedHandle(l, i) ? "a destroyed object" : Describe(s, l, i);
        return new ScriptArgumentException($"{member}: argument {n} expects {expected}, got {got}");
    }

    private static ScriptArgumentException BadSelf(ScriptState s, nint l, string member, string expected)
    {
        if (s.IsDestroyedHandle(l, 1))
        {
            return new ScriptArgumentException($"{member}: the {expected} was destroyed");
        }

        return new ScriptArgumentException(
            $"{member}: expects a {expected} before ':' (call it as obj:{Short(member)}(...)), got {Describe(s, l, 1)}");
    }

    private static string Short(string member) => member[(member.LastIndexOf('.') + 1)..];

    private static string Describe(ScriptState? s, nint l, int i)
    {
        if (s is not null && LuaApi.lua_type(l, i) == LuaApi.TUserData && s.ObjectAt(l, i) is { } o)
        {
            return s.IsBound(o.GetType()) ? o.GetType().Name : "a host value";
        }

        return LuaTypeName(l, i);
    }

    internal static string LuaTypeName(nint l, int i) => LuaApi.lua_type(l, i) switch
    {
        LuaApi.TNone => "no value",
        LuaApi.TNil => "nil",
        LuaApi.TBoolean => "boolean",
        LuaApi.TNumber => "number",
        LuaApi.TString => "string",
        LuaApi.TTable => "table",
        LuaApi.TFunction => "function",
        LuaApi.TThread => "thread",
        _ => "userdata",
    };
}
