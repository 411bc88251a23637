using System.Runtime.InteropServices;

namespace Kx.Host.Bridge;

/// <summary>The C debug API entry points the debugger and the profiler use (host code only; scripts have no debug library).</summary>
internal static unsafe partial class LuaApi
{
    public const int MaskCall = 1, MaskLine = 4;
    public const int MultipleResults = -1;
    public const int HookCall = 0, HookRet = 1, HookLine = 2, HookCount = 3, HookTailCall = 4;

    /// <summary>Registry slots of the main thread and the global table.</summary>
    public const int RidxMainThread = 1, RidxGlobals = 2;

    [LibraryImport(Lib)]
    public static partial byte* lua_getlocal(nint l, void* ar, int n);

    [LibraryImport(Lib)]
    public static partial byte* lua_setlocal(nint l, void* ar, int n);

    [LibraryImport(Lib)]
    public static partial byte* lua_getupvalue(nint l, int funcIndex, int n);

    [LibraryImport(Lib)]
    public static partial byte* lua_setupvalue(nint l, int funcIndex, int n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial ulong lua_rawlen(nint l, int index);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_status(nint l);

    [LibraryImport(Lib)]
    public static partial int lua_gethookmask(nint l);
}

/// <summary>
/// Lua 5.4's <c>lua_Debug</c> record on 64-bit systems: the public fields the debugger reads, then the private call
/// pointer. The record is filled by <c>lua_getstack</c> and <c>lua_getinfo</c> and read in place.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct LuaDebug
{
    public int Event;
    public byte* Name;
    public byte* NameWhat;
    public byte* What;
    public byte* Source;
    public nuint SourceLength;
    public int CurrentLine;
    public int LineDefined;
    public int LastLineDefined;
    public byte Upvalues;
    public byte Parameters;
    public byte IsVararg;
    public byte IsTailCall;
    public ushort FirstTransfer;
    public ushort TransferCount;
    public fixed byte ShortSource[60];
    public nint CallInfo;

    /// <summary>Fills the fields <paramref name="what"/> names ("S", "Sl", "n", ...) for this record's function.</summary>
    public static bool Info(nint l, string what, LuaDebug* ar)
    {
        Span<byte> w = stackalloc byte[8];
        int n = System.Text.Encoding.ASCII.GetBytes(what, w);
        w[n] = 0;
        fixed (byte* p = w)
        {
            return LuaApi.lua_getinfo(l, p, ar) != 0;
        }
    }

    /// <summary>The record of the function <paramref name="level"/> levels up the stack of <paramref name="l"/> (0: the
    /// running one).</summary>
    public static bool AtLevel(nint l, int level, LuaDebug* ar) => LuaApi.lua_getstack(l, level, ar) != 0;

    public static string? Text(byte* s) => s == null ? null : Marshal.PtrToStringUTF8((nint)s);
}
