namespace Kx.Host.Bridge;

/// <summary>
/// A Lua value the host keeps (a registry reference). When the holder is collected the reference is released on the
/// main thread at the next call into the state, so host objects never keep script values alive for good.
/// </summary>
public abstract unsafe class ScriptRef
{
    private protected ScriptRef(ScriptState owner, nint l, int index)
    {
        Owner = owner;
        LuaApi.lua_pushvalue(l, index);
        Reference = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
    }

    internal ScriptState Owner { get; }
    internal int Reference { get; }

    internal void PushOn(nint l) => LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, Reference);

    ~ScriptRef() => Owner.DropLater(Reference);
}

/// <summary>A Lua table held by the host.</summary>
public sealed class ScriptTable : ScriptRef
{
    internal ScriptTable(ScriptState owner, nint l, int index) : base(owner, l, index) { }
}
