namespace Kx.Bindings.Generator;

/// <summary>
/// The expressions that move one value across the bridge, written from its <see cref="TypeRef"/>: the test that picks
/// an overload, the read of an argument, the push of a result and the read of a callback's result.
/// </summary>
internal static class Code
{
    /// <summary>The overload test for an argument at stack index <paramref name="i"/>.</summary>
    public static string Check(TypeRef t, string i, Runtime rt) => t.Kind switch
    {
        ValueKind.Bool => $"{rt.Arg}.IsBool(L, {i})",
        ValueKind.Enum => $"({rt.Arg}.IsNumber(L, {i}) || {rt.Arg}.Is<{t.Name}>(s, L, {i}))",
        ValueKind.Integer or ValueKind.UInt64 or ValueKind.Float => $"{rt.Arg}.IsNumber(L, {i})",
        ValueKind.String or ValueKind.Char => $"{rt.Arg}.IsString(L, {i})",
        ValueKind.Object => "true",
        ValueKind.Routine => $"{rt.Arg}.IsRoutine(s, L, {i})",
        ValueKind.ScriptFunction => $"{rt.Arg}.IsFunction(L, {i})",
        ValueKind.Delegate => $"({rt.Arg}.IsFunction(L, {i}) || {rt.Arg}.Is<{t.Name}>(s, L, {i}))",
        ValueKind.Array or ValueKind.Dictionary or ValueKind.List => $"({rt.Arg}.IsTable(L, {i}) || {rt.Arg}.Is<{t.Name}>(s, L, {i}))",
        _ => $"{rt.Arg}.Is<{t.Name}>(s, L, {i})",
    };

    /// <summary>The read of an argument: an expression of type <paramref name="t"/>.</summary>
    public static string Read(TypeRef t, string i, string member, int n, Runtime rt)
    {
        var m = Shapes.Literal(member);
        var expected = Shapes.Literal(t.LuaName);
        var arg = rt.Arg;
        return t.Kind switch
        {
            ValueKind.Bool => $"{arg}.Bool(L, {i}, {m}, {n})",
            ValueKind.Enum => $"{arg}.Enum<{t.Name}>(s, L, {i}, {m}, {n}, {expected})",
            ValueKind.Integer or ValueKind.UInt64 => $"({t.Name}){arg}.Integer(L, {i}, {m}, {n}, {expected})",
            ValueKind.Float => $"({t.Name}){arg}.Number(L, {i}, {m}, {n}, {expected})",
            ValueKind.String => $"{arg}.String(L, {i}, {m}, {n})",
            ValueKind.Char => $"{arg}.Char(L, {i}, {m}, {n})",
            ValueKind.Object => $"{arg}.Any(s, L, {i})",
            ValueKind.Routine => $"{arg}.Routine(s, L, {i}, {m}, {n})",
            ValueKind.ScriptFunction => $"{arg}.Function(s, L, {i}, {m}, {n})",
            ValueKind.TypeToken => $"{arg}.TypeToken(s, L, {i}, {m}, {n})",
            ValueKind.Delegate => $"global::Kx.Host.Bindings.GeneratedCallbacks.To{t.Callback}(s, L, {i}, {m}, {n})",
            ValueKind.Array => $"{arg}.Array<{t.ElementName}>(s, L, {i}, {m}, {n}, {expected})",
            ValueKind.Dictionary => $"{arg}.Dictionary<{t.ElementName}>(s, L, {i}, {m}, {n}, {expected})",
            ValueKind.List => $"{arg}.List<{t.ElementName}>(s, L, {i}, {m}, {n}, {expected})",
            _ when t.IsValueType => $"{arg}.Value<{t.Name}>(s, L, {i}, {m}, {n}, {expected})",
            _ => $"{arg}.Object<{t.Name}>(s, L, {i}, {m}, {n}, {expected})",
        };
    }

    /// <summary>A statement pushing <paramref name="value"/> of type <paramref name="t"/> on stack <paramref name="l"/>.</summary>
    public static string Push(TypeRef t, string value, Runtime rt, string l = "L") => t.Kind switch
    {
        ValueKind.Bool => $"{rt.Lua}.lua_pushboolean({l}, {value} ? 1 : 0);",
        ValueKind.Enum => $"s.PushObject({l}, {value});",
        ValueKind.Integer or ValueKind.Char => $"{rt.Lua}.lua_pushinteger({l}, (long){value});",
        ValueKind.Float or ValueKind.UInt64 => $"{rt.Lua}.lua_pushnumber({l}, (double){value});",
        ValueKind.String => $"{rt.State}.PushString({l}, {value});",
        _ => $"s.Push({l}, {value});",
    };

    /// <summary>An expression reading a callback's result of type <paramref name="t"/> at the stack top.</summary>
    public static string Result(TypeRef t, Runtime rt) => t.Kind switch
    {
        ValueKind.Bool => $"{rt.Lua}.lua_toboolean(l, -1) != 0",
        ValueKind.Enum => $"(s.ObjectAt(l, -1) is {t.Name} e ? e : ({t.Name})(long){rt.Lua}.lua_tonumberx(l, -1, null))",
        ValueKind.Integer or ValueKind.UInt64 or ValueKind.Float => $"({t.Name}){rt.Lua}.lua_tonumberx(l, -1, null)",
        ValueKind.String => $"{rt.State}.ToText(l, -1)",
        ValueKind.Object => "s.ToObject(l, -1)",
        _ when t.IsValueType => $"(s.ObjectAt(l, -1) is {t.Name} v ? v : default)",
        _ => $"(s.ObjectAt(l, -1) as {t.Name})",
    };
}
