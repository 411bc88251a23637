using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kx.Host.Bridge;

public sealed unsafe partial class ScriptState
{
    // Upvalues of a bound type's __index: the state, then the type's tables.
    private const int IndexMethods = 2, IndexGetters = 3, IndexIndexer = 4, IndexStatics = 5, IndexStaticGetters = 6, IndexName = 7;

    /// <summary>memberIndex(methods, getters, iget, class, staticGetters, name): the C __index of one bound type.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int MakeMemberIndex(nint l)
    {
        var s = Of(l);
        int prev = s.HostEnter();
        try
        {
            LuaApi.lua_settop(l, 6);
            LuaApi.lua_pushlightuserdata(l, (void*)s.SelfPointer);
            LuaApi.lua_rotate(l, 1, 1);
            LuaApi.lua_pushcclosure(l, &MemberIndex, 7);
            return 1;
        }
        finally
        {
            s.HostLeave(prev);
        }
    }

    /// <summary>
    /// obj.key: a method is one table look-up (inherited ones are copied in) and the C function itself is
    /// the result; a property getter, the indexer or a static member is called here directly, on the same stack
    /// (the object at 1, the key at 2), as if Lua had called it.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int MemberIndex(nint l)
    {
        LuaApi.lua_pushvalue(l, 2);
        if (LuaApi.lua_rawget(l, LuaApi.UpvalueIndex(IndexMethods)) != LuaApi.TNil)
        {
            return 1;
        }

        LuaApi.lua_settop(l, 2);
        return IndexOther(l);
    }

    private static int IndexOther(nint l)
    {
        LuaApi.lua_pushvalue(l, 2);
        if (LuaApi.lua_rawget(l, LuaApi.UpvalueIndex(IndexGetters)) == LuaApi.TFunction)
        {
            var getter = (delegate* unmanaged[Cdecl]<nint, int>)LuaApi.lua_tocfunction(l, -1);
            LuaApi.lua_settop(l, 2);
            return getter(l);
        }

        LuaApi.lua_settop(l, 2);
        if (LuaApi.lua_type(l, 2) == LuaApi.TNumber && LuaApi.lua_type(l, LuaApi.UpvalueIndex(IndexIndexer)) == LuaApi.TFunction)
        {
            var indexer = (delegate* unmanaged[Cdecl]<nint, int>)LuaApi.lua_tocfunction(l, LuaApi.UpvalueIndex(IndexIndexer));
            return indexer(l);
        }

        // Static members through an object (the services are published as objects under their type's name).
        LuaApi.lua_pushvalue(l, 2);
        if (LuaApi.lua_rawget(l, LuaApi.UpvalueIndex(IndexStatics)) != LuaApi.TNil)
        {
            return 1;
        }

        LuaApi.lua_settop(l, 2);
        LuaApi.lua_pushvalue(l, 2);
        if (LuaApi.lua_rawget(l, LuaApi.UpvalueIndex(IndexStaticGetters)) == LuaApi.TFunction)
        {
            var getter = (delegate* unmanaged[Cdecl]<nint, int>)LuaApi.lua_tocfunction(l, -1);
            LuaApi.lua_settop(l, 2);
            return getter(l);
        }

        var s = Of(l);
        int prev = s.HostEnter();
        try
        {
            var key = LuaApi.lua_type(l, 2) is LuaApi.TString or LuaApi.TNumber ? ToText(l, 2) : Arg.LuaTypeName(l, 2);
            var name = ToText(l, LuaApi.UpvalueIndex(IndexName));
            LuaApi.lua_settop(l, 0);
            s.RaiseOnReturn(l, "'" + key + "' is not a member of " + name);
            return 0;
        }
        finally
        {
            s.HostLeave(prev);
        }
    }
}
