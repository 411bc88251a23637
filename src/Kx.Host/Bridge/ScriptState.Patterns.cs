using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kx.Host.Bridge;

[SkipLocalsInit]
public sealed unsafe partial class ScriptState
{
    // string.find, string.match, string.gmatch and string.gsub on LuaPattern, the matcher that counts its steps against
    // the call's budget. Each follows lstrlib.c line by line: the same argument checks and messages, the same results,
    // the same order of work; only the errors travel the bridge's way (raised as the function returns).

    /// <summary>Replaces the string library's pattern functions with the bounded ones (the string metatable's
    /// <c>__index</c> is the same table, so <c>s:find(...)</c> gets them too).</summary>
    private void InstallPatternFunctions()
    {
        var l = L;
        int top = LuaApi.lua_gettop(l);
        fixed (byte* name = "string"u8)
        {
            if (LuaApi.lua_getglobal(l, name) != LuaApi.TTable)
            {
                LuaApi.lua_settop(l, top);
                return;
            }
        }

        PushFunction(l, &StrFind);
        RawSetField(l, -2, "find");
        PushFunction(l, &StrMatch);
        RawSetField(l, -2, "match");
        PushFunction(l, &StrGmatch);
        RawSetField(l, -2, "gmatch");
        PushFunction(l, &StrGsub);
        RawSetField(l, -2, "gsub");
        LuaApi.lua_settop(l, top);
        // gsub's table look-up when the table has a metatable (its __index may raise, so it runs protected).
        if (Load("local t, k = ... return t[k]", "=index") != LuaApi.Ok)
        {
            throw new ScriptException(PopMessage(l));
        }

        indexHelperRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
    }

    /// <summary>The bytes of the Lua strings the matcher makes room for at most: what the heap cap still allows.</summary>
    private bool HeapAllows(long bytes) => gauge->Used + bytes <= gauge->Limit;

    /// <summary>The message of a call over its budget.</summary>
    internal string BudgetMessage =>
        $"script call '{currentCall}' ran over its budget of {Limits.CallBudget.TotalMilliseconds:0} ms";

    /// <summary>Work that counts as the script's: its time is charged to the budget (only pure host code runs in it).</summary>
    private int EnterScriptWork()
    {
        int prev = gauge->MayFail;
        gauge->MayFail = 1;
        return prev;
    }

    private void LeaveScriptWork(int prev) => gauge->MayFail = prev;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StrFind(nint l) => FindAux(l, find: true);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StrMatch(nint l) => FindAux(l, find: false);

    private static int FindAux(nint l, bool find)
    {
        var s = Of(l);
        int prev = s.HostEnter();
        string fname = find ? "string.find" : "string.match";
        try
        {
            var src = CheckString(l, 1, fname, out long ls);
            var pat = CheckString(l, 2, fname, out long lp);
            ulong init = PosRelat(OptInteger(l, 3, fname, 1), ls) - 1;
            if (init > (ulong)ls)
            {
                LuaApi.lua_pushnil(l);
                return 1;
            }

            if (find && (LuaApi.lua_toboolean(l, 4) != 0 || LuaPattern.NoSpecials(new ReadOnlySpan<byte>(pat, (int)lp))))
            {
                var hay = new ReadOnlySpan<byte>(src + init, (int)(ls - (long)init));
                var needle = new ReadOnlySpan<byte>(pat, (int)lp);
                // A short search cannot take long whatever the bytes (at most 2^24 comparisons): the vectorised one.
                if ((long)hay.Length * Math.Max(1, needle.Length) <= 1 << 24)
                {
                    int found = hay.IndexOf(needle);
                    if (found >= 0)
                    {
                        LuaApi.lua_pushinteger(l, (long)init + found + 1);
                        LuaApi.lua_pushinteger(l, (long)init + found + lp);
                        return 2;
                    }

                    LuaApi.lua_pushnil(l);
                    return 1;
                }
            }

            long* captures = stackalloc long[LuaPattern.CaptureSpace];

            var ms = new LuaPattern(s, captures, src, ls, pat, lp);
            int work = s.EnterScriptWork();
            try
            {
                if (find && (LuaApi.lua_toboolean(l, 4) != 0 || LuaPattern.NoSpecials(new ReadOnlySpan<byte>(pat, (int)lp))))
                {
                    long at = ms.Find(new ReadOnlySpan<byte>(src + init, (int)(ls - (long)init)), new ReadOnlySpan<byte>(pat, (int)lp));
                    s.LeaveScriptWork(work);
                    if (at >= 0)
                    {
                        LuaApi.lua_pushinteger(l, (long)init + at + 1);
                        LuaApi.lua_pushinteger(l, (long)init + at + lp);
                        return 2;
                    }

                    LuaApi.lua_pushnil(l);
                    return 1;
                }

                byte* s1 = src + init;
                bool anchor = *pat == '^';
                byte* p = anchor ? pat + 1 : pat;
                int first = anchor ? -1 : ms.FirstByte(p);
                do
                {
                    if (first >= 0 && (s1 = ms.Next(s1, first)) == null)
                    {
                        break;
                    }

                    ms.Reset();
                    byte* res = ms.Match(s1, p);
                    if (res != null)
                    {
                        s.LeaveScriptWork(work);
                        if (find)
                        {
                            LuaApi.lua_pushinteger(l, s1 - src + 1);
                            LuaApi.lua_pushinteger(l, res - src);
                            return PushCaptures(s, l, ref ms, null, null) + 2;
                        }

                        return PushCaptures(s, l, ref ms, s1, res);
                    }
                }
                while (s1++ < ms.SrcEnd && !anchor);
            }
            finally
            {
                s.LeaveScriptWork(work);
            }

            LuaApi.lua_pushnil(l);
            return 1;
        }
        catch (Exception ex)
        {
            return s.PatternFailure(l, ex);
        }
        finally
        {
            s.HostLeave(prev);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StrGmatch(nint l)
    {
        var s = Of(l);
        int prev = s.HostEnter();
        try
        {
            CheckString(l, 1, "string.gmatch", out long ls);
            CheckString(l, 2, "string.gmatch", out _);
            ulong init = PosRelat(OptInteger(l, 3, "string.gmatch", 1), ls) - 1;
            if (init > (ulong)ls)
            {
                init = (ulong)ls + 1; // starts after the end: nothing is found
            }

            // Upvalues: the state, the subject, the pattern, and where the next search starts and the last match ended.
            LuaApi.lua_settop(l, 2);
            LuaApi.lua_pushlightuserdata(l, (void*)s.SelfPointer);
            LuaApi.lua_rotate(l, 1, 1);
            var state = (long*)LuaApi.lua_newuserdatauv(l, 16, 0);
            state[0] = (long)init;
            state[1] = -1;
            LuaApi.lua_pushcclosure(l, &GmatchStep, 4);
            return 1;
        }
        catch (Exception ex)
        {
            return s.PatternFailure(l, ex);
        }
        finally
        {
            s.HostLeave(prev);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GmatchStep(nint l)
    {
        var s = Of(l);
        int prev = s.HostEnter();
        try
        {
            nuint ls, lp;
            var src = LuaApi.lua_tolstring_string(l, LuaApi.UpvalueIndex(2), &ls);
            var pat = LuaApi.lua_tolstring_string(l, LuaApi.UpvalueIndex(3), &lp);
            var state = (long*)LuaApi.lua_touserdata(l, LuaApi.UpvalueIndex(4));
            long* captures = stackalloc long[LuaPattern.CaptureSpace];
            var ms = new LuaPattern(s, captures, src, (long)ls, pat, (long)lp);
            byte* lastMatch = state[1] < 0 ? null : src + state[1];
            int first = ms.FirstByte(pat);
            int work = s.EnterScriptWork();
            try
            {
                for (byte* from = src + state[0]; from <= ms.SrcEnd; from++)
                {
                    if (first >= 0 && (from = ms.Next(from, first)) == null)
                    {
                        break;
                    }

                    ms.Reset();
                    byte* e = ms.Match(from, pat);
                    if (e != null && e != lastMatch)
                    {
                        state[0] = state[1] = e - src;
                        s.LeaveScriptWork(work);
                        return PushCaptures(s, l, ref ms, from, e);
                    }
                }
            }
            finally
            {
                s.LeaveScriptWork(work);
            }

            return 0;
        }
        catch (Exception ex)
        {
            return s.PatternFailure(l, ex);
        }
        finally
        {
            s.HostLeave(prev);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StrGsub(nint l)
    {
        var s = Of(l);
        int prev = s.HostEnter();
        var buffer = new ResultBuffer(s);
        try
        {
            var src = CheckString(l, 1, "string.gsub", out long srcl);
            var pat = CheckString(l, 2, "string.gsub", out long lp);
            int tr = LuaApi.lua_type(l, 3);
            long maxS = OptInteger(l, 4, "string.gsub", srcl + 1);
            if (tr is not (LuaApi.TNumber or LuaApi.TString or LuaApi.TFunction or LuaApi.TTable))
            {
                throw TypeError(l, 3, "string/function/table", "string.gsub");
            }

            bool anchor = *pat == '^';
            byte* p = anchor ? pat + 1 : pat;
            long* captures = stackalloc long[LuaPattern.CaptureSpace];
            var ms = new LuaPattern(s, captures, src, srcl, pat, lp);
            byte* at = src;
            byte* lastMatch = null;
            long n = 0;
            bool changed = false;
            int first = anchor ? -1 : ms.FirstByte(p);
            while (n < maxS)
            {
                if (first >= 0)
                {
                    // No match can start before the next place of its first byte: what lies before it stays as it is.
                    byte* next = ms.Next(at, first);
                    byte* upTo = next == null ? ms.SrcEnd : next;
                    buffer.Add(at, upTo - at);
                    at = upTo;
                    if (next == null)
                    {
                        break;
                    }
                }

                ms.Reset();
                int work = s.EnterScriptWork();
                byte* e;
                try
                {
                    e = ms.Match(at, p);
                }
                finally
                {
                    s.LeaveScriptWork(work);
                }

                if (e != null && e != lastMatch)
                {
                    n++;
                    changed = AddValue(s, l, ref ms, ref buffer, at, e, tr) | changed;
                    at = lastMatch = e;
                }
                else if (at < ms.SrcEnd)
                {
                    buffer.Add(*at++);
                    ms.Charge(1);
                }
                else
                {
                    break;
                }

                if (anchor)
                {
                    break;
                }
            }

            if (!changed)
            {
                LuaApi.lua_pushvalue(l, 1);
            }
            else
            {
                buffer.Add(at, ms.SrcEnd - at);
                buffer.Push(l);
            }

            LuaApi.lua_pushinteger(l, n);
            return 2;
        }
        catch (ScriptErrorValue)
        {
            // The replacement function (or __index) raised: that error goes on as it was raised.
            s.RaiseValueOnReturn(l, -1);
            return 0;
        }
        catch (Exception ex)
        {
            return s.PatternFailure(l, ex);
        }
        finally
        {
            buffer.Dispose();
            s.HostLeave(prev);
        }
    }

    /// <summary>One replacement: true when the text changed (the match is kept when a function or table gives false or nil).</summary>
    private static bool AddValue(ScriptState s, nint l, ref LuaPattern ms, ref ResultBuffer b, byte* from, byte* e, int tr)
    {
        switch (tr)
        {
            case LuaApi.TFunction:
                {
                    LuaApi.lua_pushvalue(l, 3);
                    int n = PushCaptures(s, l, ref ms, from, e);
                    s.CallScript(l, n);
                    break;
                }

            case LuaApi.TTable:
                PushOneCapture(s, l, ref ms, 0, from, e);
                s.IndexScriptTable(l, 3);
                break;
            default:
                AddString(s, l, ref ms, ref b, from, e);
                return true;
        }

        if (LuaApi.lua_toboolean(l, -1) == 0)
        {
            LuaApi.Pop(l, 1);
            b.Add(from, e - from);
            return false;
        }

        if (LuaApi.lua_type(l, -1) is not (LuaApi.TString or LuaApi.TNumber))
        {
            throw new LuaPattern.PatternError("invalid replacement value (a " + Arg.LuaTypeName(l, -1) + ")");
        }

        b.AddValue(l);
        return true;
    }

    /// <summary>A replacement string: its text with %0–%9 and %% expanded.</summary>
    private static void AddString(ScriptState s, nint l, ref LuaPattern ms, ref ResultBuffer b, byte* from, byte* e)
    {
        nuint length;
        byte* news = LuaApi.lua_tolstring(l, 3, &length);
        long left = (long)length;
        while (true)
        {
            long esc = new ReadOnlySpan<byte>(news, (int)left).IndexOf((byte)'%');
            if (esc < 0)
            {
                break;
            }

            b.Add(news, esc);
            byte* p = news + esc + 1;
            if (*p == '%')
            {
                b.Add(*p);
            }
            else if (*p == '0')
            {
                b.Add(from, e - from);
            }
            else if (LuaPattern.IsDigit(*p))
            {
                var (cap, len) = OneCapture(l, ref ms, *p - '1', from, e);
                if (len == LuaPattern.CapPosition)
                {
                    b.AddValue(l);
                }
                else
                {
                    b.Add((byte*)cap, len);
                }
            }
            else
            {
                throw new LuaPattern.PatternError("invalid use of '%' in replacement string");
            }

            left -= p + 1 - news;
            news = p + 1;
        }

        b.Add(news, left);
        ms.Charge(1 + (b.Length >> 12));
    }

    /// <summary>Calls the function below its <paramref name="nargs"/> arguments for one result, as script work; an error it
    /// raises is left on the stack and thrown as <see cref="ScriptErrorValue"/>.</summary>
    private void CallScript(nint l, int nargs)
    {
        int work = EnterScriptWork();
        int status;
        try
        {
            status = LuaApi.lua_pcallk(l, nargs, 1, 0, 0, 0);
        }
        finally
        {
            LeaveScriptWork(work);
        }

        if (status != LuaApi.Ok)
        {
            throw new ScriptErrorValue();
        }
    }

    private int indexHelperRef;

    /// <summary><c>t[key]</c> for the table at <paramref name="table"/> and the key on top (replaced by the value):
    /// raw when it has no metatable, else through a protected Lua call, since <c>__index</c> may raise.</summary>
    private void IndexScriptTable(nint l, int table)
    {
        if (LuaApi.lua_getmetatable(l, table) == 0)
        {
            LuaApi.lua_rawget(l, table);
            return;
        }

        LuaApi.Pop(l, 1);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, indexHelperRef);
        LuaApi.lua_pushvalue(l, table);
        LuaApi.lua_rotate(l, -3, 2); // helper, table, key
        CallScript(l, 2);
    }

    private static (IntPtr Start, long Length) OneCaptureRaw(ref LuaPattern ms, int i, byte* from, byte* e)
    {
        if (i >= ms.Level)
        {
            if (i != 0)
            {
                throw new LuaPattern.PatternError("invalid capture index %" + (i + 1));
            }

            return ((IntPtr)from, e - from);
        }

        long capl = ms.CaptureLength(i);
        if (capl == LuaPattern.CapUnfinished)
        {
            throw new LuaPattern.PatternError("unfinished capture");
        }

        return ((IntPtr)ms.CaptureStart(i), capl);
    }

    /// <summary>Capture <paramref name="i"/>: its text, or a position capture's position pushed (length
    /// <see cref="LuaPattern.CapPosition"/>).</summary>
    private static (IntPtr Start, long Length) OneCapture(nint l, ref LuaPattern ms, int i, byte* from, byte* e)
    {
        var (start, length) = OneCaptureRaw(ref ms, i, from, e);
        if (length == LuaPattern.CapPosition)
        {
            LuaApi.lua_pushinteger(l, (byte*)start - ms.SrcInit + 1);
        }

        return (start, length);
    }

    private static void PushOneCapture(ScriptState s, nint l, ref LuaPattern ms, int i, byte* from, byte* e)
    {
        var (start, length) = OneCapture(l, ref ms, i, from, e);
        if (length != LuaPattern.CapPosition)
        {
            s.PushBytes(l, (byte*)start, length);
        }
    }

    /// <summary>Pushes every capture (the whole match when there is none and <paramref name="from"/> is set).</summary>
    private static int PushCaptures(ScriptState s, nint l, ref LuaPattern ms, byte* from, byte* e)
    {
        int levels = ms.Level == 0 && from != null ? 1 : ms.Level;
        if (LuaApi.lua_checkstack(l, levels) == 0)
        {
            throw new LuaPattern.PatternError("stack overflow (too many captures)");
        }

        for (int i = 0; i < levels; i++)
        {
            PushOneCapture(s, l, ref ms, i, from, e);
        }

        return levels;
    }

    /// <summary>Pushes bytes as a Lua string, within the heap cap (host code's allocations are never refused otherwise).</summary>
    private void PushBytes(nint l, byte* start, long length)
    {
        if (length > 4096 && !HeapAllows(length))
        {
            throw new OutOfMemoryException();
        }

        LuaApi.lua_pushlstring(l, start, (nuint)length);
    }

    /// <summary>Ends a pattern function in the error Lua's would raise.</summary>
    private int PatternFailure(nint l, Exception ex)
    {
        switch (ex)
        {
            case LuaPattern.BudgetExceeded:
                RaiseOnReturn(l, BudgetMessage);
                break;
            case OutOfMemoryException:
                RaiseOnReturn(l, "not enough memory", positioned: false);
                break;
            case LuaPattern.PatternError or ScriptArgumentException:
                RaiseOnReturn(l, ex.Message);
                break;
            default:
                RaiseOnReturn(l, "string library: " + ex.Message);
                break;
        }

        return 0;
    }

    /// <summary>lstrlib's <c>posrelatI</c>: a 1-based start position from an integer that may count from the end.</summary>
    private static ulong PosRelat(long pos, long len)
    {
        if (pos > 0)
        {
            return (ulong)pos;
        }

        if (pos == 0 || pos < -len)
        {
            return 1;
        }

        return (ulong)(len + pos + 1);
    }

    /// <summary><c>luaL_checklstring</c>: a string, or a number turned into one in place.</summary>
    private static byte* CheckString(nint l, int arg, string fname, out long length)
    {
        int t = LuaApi.lua_type(l, arg);
        if (t is not (LuaApi.TString or LuaApi.TNumber))
        {
            throw TypeError(l, arg, "string", fname);
        }

        nuint len;
        // A string is returned as it is (no allocation, so no collection can run): the cheap call does.
        byte* p = t == LuaApi.TString ? LuaApi.lua_tolstring_string(l, arg, &len) : LuaApi.lua_tolstring(l, arg, &len);
        length = (long)len;
        return p;
    }

    /// <summary><c>luaL_optinteger</c>: the integer at <paramref name="arg"/>, <paramref name="fallback"/> for none or nil,
    /// else <see cref="ScriptArgumentException"/> with Lua's message.</summary>
    internal static long OptInteger(nint l, int arg, string fname, long fallback)
    {
        if (LuaApi.lua_type(l, arg) is LuaApi.TNone or LuaApi.TNil)
        {
            return fallback;
        }

        int isNum;
        long v = LuaApi.lua_tointegerx(l, arg, &isNum);
        if (isNum != 0)
        {
            return v;
        }

        LuaApi.lua_tonumberx(l, arg, &isNum);
        throw isNum != 0 ? ArgError(l, arg, "number has no integer representation", fname) : TypeError(l, arg, "number", fname);
    }

    /// <summary><c>luaL_typeerror</c>: "T expected, got U", U from the value's <c>__name</c> when it has one.</summary>
    private static ScriptArgumentException TypeError(nint l, int arg, string expected, string fname)
    {
        string got = Arg.LuaTypeName(l, arg);
        if (LuaApi.lua_getmetatable(l, arg) != 0)
        {
            PushString(l, "__name");
            if (LuaApi.lua_rawget(l, -2) == LuaApi.TString)
            {
                got = ToText(l, -1) ?? got;
            }

            LuaApi.Pop(l, 2);
        }
        else if (LuaApi.lua_type(l, arg) == LuaApi.TLightUserData)
        {
            got = "light userdata";
        }

        return ArgError(l, arg, expected + " expected, got " + got, fname);
    }

    /// <summary>
    /// <c>luaL_argerror</c>: "bad argument #n to 'name' (message)", the name as the caller wrote it (a method call
    /// does not count self), else the library's name for the function.
    /// </summary>
    private static ScriptArgumentException ArgError(nint l, int arg, string message, string fname)
    {
        var ar = stackalloc byte[LuaApi.DebugRecordSize];
        if (LuaApi.lua_getstack(l, 0, ar) == 0)
        {
            return new ScriptArgumentException($"bad argument #{arg} ({message})");
        }

        fixed (byte* what = "n\0"u8)
        {
            LuaApi.lua_getinfo(l, what, ar);
        }

        var name = *(byte**)(ar + LuaApi.DebugNameOffset);
        var nameWhat = *(byte**)(ar + LuaApi.DebugNameWhatOffset);
        string? called = name == null ? null : Marshal.PtrToStringUTF8((nint)name);
        if (nameWhat != null && Marshal.PtrToStringUTF8((nint)nameWhat) == "method")
        {
            arg--;
            if (arg == 0)
            {
                return new ScriptArgumentException($"calling '{called}' on bad self ({message})");
            }
        }

        return new ScriptArgumentException($"bad argument #{arg} to '{called ?? fname}' ({message})");
    }

    /// <summary>A Lua function called from the string library raised; its error value is on top of the stack.</summary>
    private sealed class ScriptErrorValue : Exception;

    /// <summary>
    /// gsub's result, built outside the Lua heap and pushed once; it may grow only as far as the heap cap would let a
    /// Lua string grow (past that the script gets "not enough memory", as with Lua's own buffer).
    /// </summary>
    private struct ResultBuffer(ScriptState owner) : IDisposable
    {
        private byte[]? bytes;
        private long length;

        public readonly long Length => length;

        public void Add(byte b)
        {
            Reserve(1);
            bytes![length++] = b;
        }

        public void Add(byte* from, long count)
        {
            if (count <= 0)
            {
                return;
            }

            Reserve(count);
            new ReadOnlySpan<byte>(from, (int)count).CopyTo(bytes.AsSpan((int)length));
            length += count;
        }

        /// <summary>Adds the string or number on top of the stack (Lua's conversion) and pops it.</summary>
        public void AddValue(nint l)
        {
            nuint len;
            byte* p = LuaApi.lua_tolstring(l, -1, &len);
            Add(p, (long)len);
            LuaApi.Pop(l, 1);
        }

        public readonly void Push(nint l)
        {
            fixed (byte* p = bytes)
            {
                LuaApi.lua_pushlstring(l, p, (nuint)length);
            }
        }

        private void Reserve(long more)
        {
            long need = length + more;
            if (bytes is not null && need <= bytes.Length)
            {
                return;
            }

            if (need > Array.MaxLength || !owner.HeapAllows(need))
            {
                throw new OutOfMemoryException();
            }

            long size = Math.Max(need, Math.Max(256, (bytes?.Length ?? 0) * 2L));
            var grown = ArrayPool<byte>.Shared.Rent((int)Math.Min(Array.MaxLength, size));
            bytes?.AsSpan(0, (int)length).CopyTo(grown);
            if (bytes is not null)
            {
                ArrayPool<byte>.Shared.Return(bytes);
            }

            bytes = grown;
        }

        public void Dispose()
        {
            if (bytes is not null)
            {
                ArrayPool<byte>.Shared.Return(bytes);
                bytes = null;
            }
        }
    }
}
