namespace Kx.Host.Bridge;

/// <summary>
/// What a generated binding registers for one type: its instance members, static members, constants, constructor,
/// indexer and operators, each a raw C function of the generated code.
/// </summary>
public sealed unsafe class TypeBuilder
{
    private static readonly string[] Parts =
        ["methods", "getters", "setters", "statics", "sgetters", "ssetters", "consts", "metas", "arity", "sarity"];
    private readonly ScriptState state;
    private readonly nint l;
    private readonly int spec;

    internal TypeBuilder(ScriptState state, nint l, Type type)
    {
        this.state = state;
        this.l = l;
        LuaApi.lua_createtable(l, 0, 12);
        spec = LuaApi.lua_gettop(l);
        foreach (var part in Parts)
        {
            LuaApi.lua_createtable(l, 0, 4);
            LuaApi.lua_pushvalue(l, -1);
            ScriptState.RawSetField(l, spec, part);
        }

        state.PushObject(l, type);
        ScriptState.RawSetField(l, spec, "token");
    }

    private int Part(int i) => spec + 1 + i;

    private void Put(int part, string name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        state.PushFunction(l, fn);
        ScriptState.RawSetField(l, part, name);
    }

    /// <summary>An instance method; <paramref name="arity"/> is its fixed argument count with the receiver, or -1.</summary>
    public void Method(string name, delegate* unmanaged[Cdecl]<nint, int> fn, int arity)
    {
        Put(Part(0), name, fn);
        Arity(Part(8), name, arity);
    }

    public void Getter(string name, delegate* unmanaged[Cdecl]<nint, int> fn) => Put(Part(1), name, fn);

    public void Setter(string name, delegate* unmanaged[Cdecl]<nint, int> fn) => Put(Part(2), name, fn);

    /// <summary>A static method; <paramref name="arity"/> is its fixed argument count, or -1.</summary>
    public void Static(string name, delegate* unmanaged[Cdecl]<nint, int> fn, int arity)
    {
        Put(Part(3), name, fn);
        Arity(Part(9), name, arity);
    }

    private void Arity(int part, string name, int arity)
    {
        if (arity >= 0)
        {
            LuaApi.lua_pushinteger(l, arity);
            ScriptState.RawSetField(l, part, name);
        }
    }

    public void StaticGetter(string name, delegate* unmanaged[Cdecl]<nint, int> fn) => Put(Part(4), name, fn);

    public void StaticSetter(string name, delegate* unmanaged[Cdecl]<nint, int> fn) => Put(Part(5), name, fn);

    /// <summary>An operator or other metamethod ("__add", "__eq", ...).</summary>
    public void Meta(string name, delegate* unmanaged[Cdecl]<nint, int> fn) => Put(Part(7), name, fn);

    public void Constructor(delegate* unmanaged[Cdecl]<nint, int> fn) => Put(spec, "ctor", fn);

    public void IndexGetter(delegate* unmanaged[Cdecl]<nint, int> fn) => Put(spec, "iget", fn);

    public void IndexSetter(delegate* unmanaged[Cdecl]<nint, int> fn) => Put(spec, "iset", fn);

    public void Constant(string name, long value)
    {
        LuaApi.lua_pushinteger(l, value);
        ScriptState.RawSetField(l, Part(6), name);
    }

    public void Constant(string name, double value)
    {
        LuaApi.lua_pushnumber(l, value);
        ScriptState.RawSetField(l, Part(6), name);
    }

    public void Constant(string name, bool value)
    {
        LuaApi.lua_pushboolean(l, value ? 1 : 0);
        ScriptState.RawSetField(l, Part(6), name);
    }

    public void Constant(string name, string? value)
    {
        ScriptState.PushString(l, value);
        ScriptState.RawSetField(l, Part(6), name);
    }

    /// <summary>A constant host value (an enum member), pushed as bound userdata.</summary>
    public void Value(string name, object value)
    {
        state.PushObject(l, value);
        ScriptState.RawSetField(l, Part(6), name);
    }

    /// <summary>Leaves only the description table on the stack.</summary>
    internal void End() => LuaApi.lua_settop(l, spec);
}
