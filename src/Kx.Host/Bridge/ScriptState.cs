using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Kx.Engine.Scene;
using Kx.Host.Core;

namespace Kx.Host.Bridge;

/// <summary>
/// One Lua state with the generated bindings of the export list (see <see cref="OstraCustomExport"/>). Host objects
/// reach Lua as small userdata holding a handle into this state's object table; each bound type has one metatable
/// whose members are the generated C functions and nothing else. A destroyed scene object or component loses its
/// handle's object (the script's reference then only says "destroyed"), so the bridge never keeps it alive.
/// Main thread only. Disposing closes the state.
/// </summary>
public sealed unsafe partial class ScriptState : IDisposable
{
    /// <summary>First eight bytes of every bound userdata ("KxHostUd"); tells ours from the io library's files.</summary>
    internal const long Magic = 0x64_55_74_73_6F_48_78_4B;
    private const int SweepEvery = 1024;

    private readonly KeraLua.Lua lua;
    private GCHandle self;
    private readonly HeapGauge* gauge;
    private object?[] objects = new object?[256];
    private int[] userdataCount = new int[256];
    private readonly Stack<int> freeHandles = new();
    private int nextHandle = 1;
    private int liveHandles;
    private int sweepAt = SweepEvery;
    private readonly Dictionary<object, int> handleOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> metatableOf = [];
    private readonly Dictionary<Type, BoundType> bound = [];
    private readonly ConditionalWeakTable<Delegate, ScriptFunction> fromLua = [];
    private readonly System.Collections.Concurrent.ConcurrentQueue<int> droppedRefs = new();
    private int cacheRef, opaqueRef, arrayRef;
    private bool disposed;

    /// <summary>A new state with the standard libraries, the bindings and the script lock-down.</summary>
    public ScriptState(ScriptLimits? limits = null, Func<string, byte[]?>? loader = null, ScriptFolders? folders = null)
    {
        Limits = limits ?? ScriptLimits.Default;
        lua = new KeraLua.Lua(openLibs: true);
        L = lua.Handle;
        self = GCHandle.Alloc(this, GCHandleType.Normal);
        gauge = (HeapGauge*)NativeMemory.AllocZeroed((nuint)sizeof(HeapGauge));
        gauge->Used = (long)lua.GarbageCollector(KeraLua.LuaGC.Count, 0) * 1024;
        gauge->Limit = Limits.HeapLimitBytes;
        InstallAllocator();
        Folders = folders ?? new ScriptFolders([], []);
        Loader = loader;
        BuildBridge();
        InstallPatternFunctions();
        InstallFinalizers();
        ScriptSandbox.Seal(this);
        ScriptWatchdog.Watch(this);
    }

    /// <summary>The main thread's native state.</summary>
    internal nint L { get; }

    /// <summary>The limits this state runs under.</summary>
    public ScriptLimits Limits { get; }

    /// <summary>Where <c>io</c> and <c>os</c> may read and write.</summary>
    public ScriptFolders Folders { get; }

    internal Func<string, byte[]?>? Loader { get; }

    /// <summary>Bytes the Lua heap holds now.</summary>
    public long HeapBytes => gauge->Used;

    /// <summary>Handles held by scripts now (objects reachable from Lua).</summary>
    public int LiveHandles => liveHandles;

    /// <summary>The state a C function runs in, from its first upvalue.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ScriptState Of(nint l) =>
        Unsafe.As<ScriptState>(GCHandle.FromIntPtr((nint)LuaApi.lua_touserdata(l, LuaApi.UpvalueIndex(1))).Target!);

    internal nint SelfPointer => GCHandle.ToIntPtr(self);

    /// <summary>Pushes a registered C function as a closure over this state.</summary>
    internal void PushFunction(nint l, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        LuaApi.lua_pushlightuserdata(l, (void*)SelfPointer);
        LuaApi.lua_pushcclosure(l, fn, 1);
    }

    // ---- handles ---------------------------------------------------------------------------------------------

    /// <summary>The object behind handle userdata at <paramref name="index"/>, or null (not ours, or destroyed).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? ObjectAt(nint l, int index)
    {
        var p = (long*)LuaApi.lua_touserdata(l, index);
        if (p == null || *p != Magic)
        {
            return null;
        }

        int h = *(int*)(p + 1);
        return (uint)h < (uint)objects.Length ? objects[h] : null;
    }

    /// <summary>Whether the value at <paramref name="index"/> is our userdata whose object was destroyed.</summary>
    internal bool IsDestroyedHandle(nint l, int index)
    {
        var p = (long*)LuaApi.lua_touserdata(l, index);
        return p != null && *p == Magic && objects[*(int*)(p + 1)] is null;
    }

    /// <summary>Pushes <paramref name="value"/> as Lua sees it: nil, boolean, number, string, or a bound userdata.</summary>
    public void Push(nint l, object? value)
    {
        switch (value)
        {
            case null: LuaApi.lua_pushnil(l); return;
            case bool b: LuaApi.lua_pushboolean(l, b ? 1 : 0); return;
            case string s: PushString(l, s); return;
            case int i: LuaApi.lua_pushinteger(l, i); return;
            case long n: LuaApi.lua_pushinteger(l, n); return;
            case double d: LuaApi.lua_pushnumber(l, d); return;
            case float f: LuaApi.lua_pushnumber(l, f); return;
            case short or ushort or byte or sbyte or uint: LuaApi.lua_pushinteger(l, Convert.ToInt64(value, null)); return;
            case ulong u: LuaApi.lua_pushnumber(l, u); return;
            case ScriptRef r when r.Owner == this: r.PushOn(l); return;
            case Delegate d when fromLua.TryGetValue(d, out var f): f.PushOn(l); return;
        }

        PushObject(l, value);
    }

    /// <summary>Pushes a host object as bound userdata (the same userdata while scripts hold it).</summary>
    internal void PushObject(nint l, object value)
    {
        var type = value.GetType();
        bool identity = !type.IsValueType;
        if (identity && handleOf.TryGetValue(value, out int known))
        {
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, cacheRef);
            if (LuaApi.lua_rawgeti(l, -1, known) == LuaApi.TUserData)
            {
                LuaApi.lua_rotate(l, -2, 1);
                LuaApi.Pop(l, 1);
                return;
            }

            LuaApi.Pop(l, 2);
            NewUserdata(l, known, type, cache: true);
            return;
        }

        int h = NewHandle(value);
        if (identity)
        {
            handleOf[value] = h;
        }

        NewUserdata(l, h, type, identity);
    }

    private void NewUserdata(nint l, int h, Type type, bool cache)
    {
        // Counted before the allocation: the allocation may run a collection step, and with it the finalizer of this
        // handle's last other userdata (one already dropped from the cache), which would free the handle under the new one.
        userdataCount[h]++;
        var p = (long*)LuaApi.lua_newuserdatauv(l, 16, 0);
        p[0] = Magic;
        *(int*)(p + 1) = h;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, MetatableFor(type));
        LuaApi.lua_setmetatable(l, -2);
        if (cache)
        {
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, cacheRef);
            LuaApi.lua_pushvalue(l, -2);
            LuaApi.lua_rawseti(l, -2, h);
            LuaApi.Pop(l, 1);
        }
    }

    private int NewHandle(object value)
    {
        if (liveHandles >= sweepAt)
        {
            ReleaseDestroyed();
            sweepAt = liveHandles + SweepEvery;
        }

        int h;
        if (freeHandles.Count > 0)
        {
            h = freeHandles.Pop();
        }
        else
        {
            h = nextHandle++;
            if (h >= objects.Length)
            {
                Array.Resize(ref objects, objects.Length * 2);
                Array.Resize(ref userdataCount, objects.Length);
            }
        }

        objects[h] = value;
        userdataCount[h] = 0;
        liveHandles++;
        return h;
    }

    /// <summary>The finalizer of a userdata: the handle goes when its last userdata does.</summary>
    internal void ReleaseUserdata(nint l, int index)
    {
        var p = (long*)LuaApi.lua_touserdata(l, index);
        if (p == null || *p != Magic)
        {
            return;
        }

        int h = *(int*)(p + 1);
        *p = 0;
        if (--userdataCount[h] > 0)
        {
            return;
        }

        if (objects[h] is { } o && handleOf.TryGetValue(o, out int mapped) && mapped == h)
        {
            handleOf.Remove(o);
        }

        objects[h] = null;
        freeHandles.Push(h);
        liveHandles--;
    }

    /// <summary>
    /// Lets go of every destroyed scene object and component the scripts still hold: their userdata stay (and
    /// answer "destroyed"), the objects become collectable, and so do the Lua callbacks they held.
    /// </summary>
    public int ReleaseDestroyed()
    {
        int released = 0;
        for (int h = 1; h < nextHandle; h++)
        {
            if (objects[h] is SceneObject { IsGone: true } or Component { IsGone: true })
            {
                handleOf.Remove(objects[h]!);
                objects[h] = null;
                released++;
            }
        }

        return released;
    }

    /// <summary>Replaces the boxed value behind a struct userdata after a field of it was set.</summary>
    internal void ReplaceBoxed(nint l, int index, object boxed)
    {
        var p = (long*)LuaApi.lua_touserdata(l, index);
        if (p != null && *p == Magic)
        {
            objects[*(int*)(p + 1)] = boxed;
        }
    }

    // ---- metatables ------------------------------------------------------------------------------------------

    /// <summary>The metatable of a runtime type: its own binding, else its nearest bound base, else the opaque one.</summary>
    private int MetatableFor(Type type)
    {
        if (metatableOf.TryGetValue(type, out int mt))
        {
            return mt;
        }

        mt = opaqueRef;
        if (type.IsArray)
        {
            mt = arrayRef;
        }
        else
        {
            for (var t = type; t is not null; t = t.BaseType)
            {
                if (bound.TryGetValue(t, out var b) && b.MetatableRef != 0)
                {
                    mt = b.MetatableRef;
                    break;
                }
            }
        }

        metatableOf[type] = mt;
        return mt;
    }

    /// <summary>Whether scripts can reach members of <paramref name="type"/> (it or a base is bound).</summary>
    public bool IsBound(Type type) => MetatableFor(type) != opaqueRef;

    // ---- strings ---------------------------------------------------------------------------------------------

    /// <summary>Pushes a string as UTF-8 (null as nil), without a managed buffer for short strings.</summary>
    public static void PushString(nint l, string? s)
    {
        if (s is null)
        {
            LuaApi.lua_pushnil(l);
            return;
        }

        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            LuaApi.lua_pushlstring(l, buf, (nuint)n);
            return;
        }

        var bytes = Encoding.UTF8.GetBytes(s);
        fixed (byte* b = bytes)
        {
            LuaApi.lua_pushlstring(l, b, (nuint)bytes.Length);
        }
    }

    /// <summary>The string at <paramref name="index"/> (numbers converted as Lua does), or null.</summary>
    public static string? ToText(nint l, int index)
    {
        nuint len;
        var p = LuaApi.lua_tolstring(l, index, &len);
        return p == null ? null : Encoding.UTF8.GetString(p, (int)len);
    }

    // ---- values for host code ---------------------------------------------------------------------------------

    /// <summary>
    /// The value at <paramref name="index"/> for host code: null, bool, double (every number), string, the bound
    /// object, a <see cref="ScriptFunction"/> or a <see cref="ScriptTable"/>; other values are null.
    /// </summary>
    public object? ToObject(nint l, int index)
    {
        switch (LuaApi.lua_type(l, index))
        {
            case LuaApi.TBoolean: return LuaApi.lua_toboolean(l, index) != 0;
            case LuaApi.TNumber: return LuaApi.lua_tonumberx(l, index, null);
            case LuaApi.TString: return ToText(l, index);
            case LuaApi.TUserData: return ObjectAt(l, index);
            case LuaApi.TFunction: return new ScriptFunction(this, l, index, "function");
            case LuaApi.TTable: return new ScriptTable(this, l, index);
            default: return null;
        }
    }

    /// <summary>Remembers that <paramref name="d"/> was made from <paramref name="f"/>, so reading it back gives the function.</summary>
    internal T Remember<T>(T d, ScriptFunction f) where T : Delegate
    {
        fromLua.AddOrUpdate(d, f);
        return d;
    }

    /// <summary>A registry reference whose holder was collected; released on the main thread at the next call.</summary>
    internal void DropLater(int reference) => droppedRefs.Enqueue(reference);

    internal void ReleaseDropped()
    {
        while (droppedRefs.TryDequeue(out int r))
        {
            LuaApi.luaL_unref(L, LuaApi.RegistryIndex, r);
        }
    }

    /// <summary>Lua references held by host callbacks, not yet released.</summary>
    public int PendingDrops => droppedRefs.Count;

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        // Closing runs every finalizer still due, under one budget of its own (the finalizers hook themselves).
        lock (armLock)
        {
            closing = true;
        }

        BeginCall("closing the script state");
        depth++;
        try
        {
            lua.Close();
        }
        finally
        {
            lock (armLock)
            {
                disposed = true;
                Volatile.Write(ref callStarted, 0);
                running.Clear();
            }
        }

        LogFinalizerErrors(now: true);
        NativeMemory.Free(gauge);
        self.Free();
        objects = [];
        handleOf.Clear();
    }
}
