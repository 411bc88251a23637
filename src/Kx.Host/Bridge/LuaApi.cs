using System.Runtime.InteropServices;
using System.Security;

namespace Kx.Host.Bridge;

/// <summary>
/// The few Lua C API entry points the bindings call on every member access, declared directly against KeraLua's native
/// library so a call costs one plain transition and allocates nothing. The ones that never allocate, call back or
/// raise skip the GC transition; anything that may allocate (and so run a collection with finalizers) keeps it.
/// </summary>
[SuppressUnmanagedCodeSecurity]
internal static unsafe partial class LuaApi
{
    private const string Lib = "lua54";

    public const int RegistryIndex = -1001000;
    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4, TTable = 5, TFunction = 6,
        TUserData = 7, TThread = 8;
    public const int Ok = 0, Yield = 1, ErrRun = 2, ErrSyntax = 3, ErrMem = 4, ErrErr = 5;

    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_gettop(nint l);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_settop(nint l, int index);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_type(nint l, int index);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_isinteger(nint l, int index);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial double lua_tonumberx(nint l, int index, int* isNum);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial long lua_tointegerx(nint l, int index, int* isNum);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_toboolean(nint l, int index);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void* lua_touserdata(nint l, int index);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushnumber(nint l, double n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushinteger(nint l, long n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushboolean(nint l, int b);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushnil(nint l);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushvalue(nint l, int index);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushlightuserdata(nint l, void* p);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_rawgeti(nint l, int index, long n);

    /// <summary>Table traversal; may raise on a key that is not in the table, so it keeps the GC transition.</summary>
    [LibraryImport(Lib)]
    public static partial int lua_next(nint l, int index);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_absindex(nint l, int index);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_rawget(nint l, int index);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_rotate(nint l, int index, int n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial nint lua_tocfunction(nint l, int index);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial nint lua_topointer(nint l, int index);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_getmetatable(nint l, int index);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_rawequal(nint l, int a, int b);

    /// <summary>lua_tolstring for a value that is a string already: returns it as it is, so nothing is allocated.</summary>
    [LibraryImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    public static partial byte* lua_tolstring_string(nint l, int index, nuint* len);

    /// <summary>lua_setmetatable with a metatable (or nil) that has no __gc: nothing is allocated or marked then.</summary>
    [LibraryImport(Lib, EntryPoint = "lua_setmetatable"), SuppressGCTransition]
    public static partial int lua_setmetatable_plain(nint l, int index);

    // May allocate (strings, userdata, tables, closures, references): a collection may run finalizers.
    [LibraryImport(Lib)]
    public static partial byte* lua_tolstring(nint l, int index, nuint* len);

    [LibraryImport(Lib)]
    public static partial byte* lua_pushlstring(nint l, byte* s, nuint len);

    [LibraryImport(Lib)]
    public static partial void* lua_newuserdatauv(nint l, nuint size, int userValues);

    [LibraryImport(Lib)]
    public static partial int lua_setmetatable(nint l, int index);

    [LibraryImport(Lib)]
    public static partial void lua_rawseti(nint l, int index, long n);

    [LibraryImport(Lib)]
    public static partial void lua_rawset(nint l, int index);

    [LibraryImport(Lib)]
    public static partial void lua_createtable(nint l, int narr, int nrec);

    [LibraryImport(Lib)]
    public static partial void lua_pushcclosure(nint l, delegate* unmanaged[Cdecl]<nint, int> fn, int n);

    [LibraryImport(Lib)]
    public static partial int luaL_ref(nint l, int t);

    [LibraryImport(Lib)]
    public static partial void luaL_unref(nint l, int t, int reference);

    [LibraryImport(Lib)]
    public static partial int lua_pcallk(nint l, int nargs, int nresults, int errfunc, nint ctx, nint k);

    [LibraryImport(Lib)]
    public static partial void luaL_traceback(nint l, nint l1, byte* msg, int level);

    [LibraryImport(Lib)]
    public static partial int luaL_loadbufferx(nint l, byte* buff, nuint size, byte* name, byte* mode);

    [LibraryImport(Lib)]
    public static partial int lua_setglobal(nint l, byte* name);

    [LibraryImport(Lib)]
    public static partial int lua_getglobal(nint l, byte* name);

    [LibraryImport(Lib)]
    public static partial int lua_checkstack(nint l, int n);

    [LibraryImport(Lib)]
    public static partial int lua_getfield(nint l, int index, byte* key);

    [LibraryImport(Lib)]
    public static partial void lua_setfield(nint l, int index, byte* key);

    [LibraryImport(Lib)]
    public static partial nint lua_newthread(nint l);

    [LibraryImport(Lib)]
    public static partial void lua_setallocf(nint l, delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> f, void* ud);

    [LibraryImport(Lib)]
    public static partial void lua_sethook(nint l, nint f, int mask, int count);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial nint lua_gethook(nint l);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial nint lua_tothread(nint l, int index);

    [LibraryImport(Lib)]
    public static partial int lua_getstack(nint l, int level, void* ar);

    [LibraryImport(Lib)]
    public static partial int lua_getinfo(nint l, byte* what, void* ar);

    [LibraryImport(Lib)]
    public static partial int lua_pushthread(nint l);

    [LibraryImport(Lib)]
    public static partial int lua_resume(nint l, nint from, int nargs, int* nresults);

    [LibraryImport(Lib)]
    public static partial void lua_xmove(nint from, nint to, int n);

    [LibraryImport(Lib)]
    public static partial int lua_closethread(nint l, nint from);

    [LibraryImport(Lib)]
    public static partial void lua_setwarnf(nint l, delegate* unmanaged[Cdecl]<void*, byte*, int, void> f, void* ud);

    public const int MaskRet = 2, MaskCount = 8;

    /// <summary>luaL_ref's "no reference" (luaL_unref ignores it).</summary>
    public const int NoRef = -2;

    /// <summary>Room for a lua_Debug record (about 140 bytes on 64-bit systems).</summary>
    public const int DebugRecordSize = 256;

    /// <summary>Offsets of lua_Debug's <c>name</c> and <c>namewhat</c> pointers (after the int event) on 64-bit systems.</summary>
    public const int DebugNameOffset = 8, DebugNameWhatOffset = 16;

    /// <summary>Offset of lua_Debug's <c>source</c> pointer (after event, name, namewhat and what) on 64-bit systems.</summary>
    public const int DebugSourceOffset = 32;

    public static void Pop(nint l, int n) => lua_settop(l, -n - 1);

    public static int PCall(nint l, int nargs, int nresults) => lua_pcallk(l, nargs, nresults, 0, 0, 0);
}
