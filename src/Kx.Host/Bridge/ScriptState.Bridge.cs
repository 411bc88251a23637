/*
 * Exposes the host's generated type bindings to Lua scripts. BuildBridge runs a small Lua chunk,
 * keeps what it returns as registry references, then turns the bound types into Lua class tables
 * and metatables, base types before derived ones and nested types last. Scripts then work on host
 * objects through these tables, and the metamethods at the end turn a userdata back into its host
 * object for collection, text, equality and array access. Host exceptions must not cross into Lua,
 * so the C functions here catch them and either fall back to a plain result or hand them to Fail.
 * The helpers depend on exact stack positions.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Kx.Host.Bridge;

public sealed unsafe partial class ScriptState
{
    /// <summary>
    /// Builds one bound type from the raw C functions: members are looked up in plain tables (inherited ones copied in
    /// from the base type's tables) by a C <c>__index</c> (see <see cref="MemberIndex"/>), and the C functions themselves
    /// are what scripts call, with no Lua wrapper. A C
    /// function never raises a Lua error (that would unwind through host code): it reports a failure by switching on
    /// a return hook on its thread, and the hook raises the error as the function returns (see
    /// <see cref="RaiseOnReturn"/>). Metatables are hidden from <c>getmetatable</c>.
    /// </summary>
    private const string DefineSource = """
        local gc, tostr, eq, memberIndex = ...
        local error, type, tostring, setmetatable, pairs, rawget = error, type, tostring, setmetatable, pairs, rawget
        local classes = {}
        local function define(name, d, base)
          local methods, getters, setters = {}, {}, {}
          for k, f in pairs(d.methods) do methods[k] = f end
          for k, f in pairs(d.getters) do getters[k] = f end
          for k, f in pairs(d.setters) do setters[k] = f end
          if base ~= nil then
            -- inherited members copied in, so a look-up is one table hit however deep the type is
            for k, f in pairs(base.methods) do if methods[k] == nil then methods[k] = f end end
            for k, f in pairs(base.getters) do if getters[k] == nil then getters[k] = f end end
            for k, f in pairs(base.setters) do if setters[k] == nil then setters[k] = f end end
          end
          local iget, iset = d.iget or (base and base.iget), d.iset or (base and base.iset)
          local cls, sget = {}, d.sgetters
          local mt = { __gc = gc, __tostring = tostr, __eq = eq, __metatable = false }
          local metas = {}
          if base ~= nil then for k, f in pairs(base.metas) do metas[k] = f end end
          for k, f in pairs(d.metas) do metas[k] = f end
          for k, f in pairs(metas) do mt[k] = f end
          mt.__index = memberIndex(methods, getters, iget, cls, sget, name)
          mt.__newindex = function(o, k, v)
            local s = setters[k]
            if s ~= nil then s(o, v) return end
            if iset ~= nil and type(k) == 'number' then iset(o, k, v) return end
            error("'" .. tostring(k) .. "' cannot be set on " .. name, 2)
          end
          for k, f in pairs(d.statics) do cls[k] = f end
          for k, v in pairs(d.consts) do cls[k] = v end
          local sset, ctor = d.ssetters, d.ctor
          setmetatable(cls, {
            __index = function(_, k)
              local g = sget[k]
              if g ~= nil then return g() end
              error("'" .. tostring(k) .. "' is not a member of " .. name, 2)
            end,
            __newindex = function(_, k, v)
              local s = sset[k]
              if s ~= nil then s(v) return end
              error("'" .. tostring(k) .. "' cannot be set on " .. name, 2)
            end,
            __call = ctor and function(_, ...) return ctor(...) end or nil,
            __tostring = function() return name end,
            __metatable = false,
          })
          classes[cls] = d.token
          return { methods = methods, getters = getters, setters = setters, iget = iget, iset = iset, metas = metas, class = cls, mt = mt }
        end
        local function typeof(c)
          local t = classes[c]
          if t == nil then error("typeof: expects an exported type, got " .. type(c), 2) end
          return t
        end
        local function opaque(index, len)
          return { __gc = gc, __tostring = tostr, __eq = eq, __metatable = false, __len = len,
            __index = index or function(_, k) error("'" .. tostring(k) .. "': this host value has no members", 2) end,
            __newindex = function(_, k) error("'" .. tostring(k) .. "' cannot be set on a host value", 2) end }
        end
        return define, typeof, opaque
        """;

    /// <summary>
    /// Registry reference to the Lua function define, which Define fetches for each type;
    /// BuildBridge must have set it first.
    /// </summary>
    private int defineRef;

    /// <summary>
    /// The steps depend on each other: the chunk's functions must be kept before a type is defined,
    /// and all types defined before nested ones are attached.
    /// </summary>
    private void BuildBridge()
    {
        var l = L;
        // The cache table gets a metatable with __mode "v", so its values are weak: an entry here
        // does not keep a Lua value from being collected.
        LuaApi.lua_createtable(l, 0, 0);
        LuaApi.lua_createtable(l, 0, 1);
        SetField(l, -1, "__mode", "v");
        LuaApi.lua_setmetatable(l, -2);
        cacheRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);

        // The chunk name "=bridge" is also what IsBridgeFunction compares with, to skip these Lua
        // functions when choosing the level of an error. Changing it here alone would blame bridge
        // code instead of the script's line.
        LoadOrThrow(DefineSource, "=bridge");
        PushFunction(l, &GcMeta);
        PushFunction(l, &ToStringMeta);
        PushFunction(l, &EqualsMeta);
        PushFunction(l, &MakeMemberIndex);
        // Four arguments, in the order the chunk unpacks them, and three results: define, typeof
        // and opaque, with opaque on top. The code below takes them off from the top down.
        CallOrThrow(4, 3);
        // opaque(): host values that are not bound, and arrays (0-based like the host's, with Length and #)
        LuaApi.lua_pushvalue(l, -1);
        // Called on a copy of opaque without arguments, so index and len are nil: reading a member
        // of such a value raises an error. The second call uses up opaque itself and passes the
        // array functions.
        CallOrThrow(0, 1);
        opaqueRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        PushFunction(l, &ArrayIndex);
        PushFunction(l, &ArrayLength);
        CallOrThrow(2, 1);
        arrayRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        SetGlobal("typeof");
        defineRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);

        foreach (var info in GeneratedBindings.Types)
        {
            // If a type is listed twice, the first entry is kept.
            bound.TryAdd(info.Type, new BoundType(info));
        }

        foreach (var b in bound.Values)
        {
            // The order of the list does not matter, because Define first defines the base and
            // returns at once for a type already done.
            Define(b);
        }

        // A second pass, since attaching needs the ClassRef of both the outer and the nested type.
        foreach (var b in bound.Values)
        {
            if (b.Info.Outer is { } outer && bound.TryGetValue(outer, out var o))
            {
                // Nested types are also reached through their outer type: GenConfigUI.PropertyData.
                LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, o.ClassRef);
                LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, b.ClassRef);
                // Must be a raw set: the class table's __newindex raises an error for a key that
                // has no static setter.
                RawSetField(l, -2, b.Info.Type.Name);
                LuaApi.Pop(l, 1);
            }
        }
    }

    private void Define(BoundType b)
    {
        // Zero means not defined yet. With C deriving from B and B from A, defining C runs A, then
        // B, then C; later visits to A and B stop here.
        if (b.DefRef != 0)
        {
            return;
        }

        // A base that is not bound counts as none, so its members are not inherited.
        BoundType? baseType = b.Info.Base is { } bt && bound.TryGetValue(bt, out var found) ? found : null;
        if (baseType is not null)
        {
            Define(baseType);
        }

        var l = L;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, defineRef);
        PushString(l, b.Info.Name);
        var builder = new TypeBuilder(this, l, b.Info.Type);
        b.Info.Register(builder);
        builder.End();
        if (baseType is null)
        {
            LuaApi.lua_pushnil(l);
        }
        else
        {
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, baseType.DefRef);
        }

        // The three arguments are the name, the member table made by the builder and the base's
        // definition or nil. The result is the definition table, which stays on the stack while
        // its parts are read.
        CallOrThrow(3, 1);
        // luaL_ref pops what it stores, so a copy is referenced and the definition stays available
        // for the two reads below.
        LuaApi.lua_pushvalue(l, -1);
        b.DefRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        GetFieldRaw(l, -1, "mt");
        b.MetatableRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        GetFieldRaw(l, -1, "class");
        LuaApi.lua_pushvalue(l, -1);
        b.ClassRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        // A nested type gets no global if its outer type is bound; BuildBridge puts it into the
        // outer class instead. Both branches pop the class table.
        if (b.Info.Outer is null || !bound.ContainsKey(b.Info.Outer))
        {
            SetGlobal(b.Info.Name);
        }
        else
        {
            LuaApi.Pop(l, 1);
        }

        LuaApi.Pop(l, 1);
        metatableOf.Clear();
    }

    /// <summary>Sets the global <paramref name="name"/> to the value on top of the stack (popped).</summary>
    private void SetGlobal(string name)
    {
        var bytes = Utf8Z(name);
        fixed (byte* p = bytes)
        {
            LuaApi.lua_setglobal(L, p);
        }
    }

    /// <summary>
    /// Adds the zero byte that Lua's C string parameters need; calls that take a length do not use
    /// this.
    /// </summary>
    internal static byte[] Utf8Z(string s) => Encoding.UTF8.GetBytes(s + "\0");

    internal static void RawSetField(nint l, int table, string key)
    {
        // value on top; table index relative to before the key push
        PushString(l, key);
        // Swaps the two top values, as lua_rawset expects the key below the value.
        LuaApi.lua_rotate(l, -2, 1);
        // A negative index shifts by one for the pushed key: -2 becomes -3. Pass a real stack
        // index, not the registry's pseudo-index, which is negative too and would be shifted.
        LuaApi.lua_rawset(l, table < 0 ? table - 1 : table);
    }

    private static void GetFieldRaw(nint l, int table, string key)
    {
        PushString(l, key);
        // Replaces the pushed key with its value, or nil if absent, without running metamethods.
        LuaApi.lua_rawget(l, table < 0 ? table - 1 : table);
    }

    private static void SetField(nint l, int table, string key, string value)
    {
        PushString(l, value);
        // The value is pushed already, so a caller's -1 is -2 here, and RawSetField makes it -3
        // after pushing the key.
        RawSetField(l, table < 0 ? table - 1 : table, key);
    }

    /// <summary>Loads source text (never a precompiled chunk) and leaves the function on the stack.</summary>
    internal int Load(string source, string chunkName)
    {
        var bytes = Encoding.UTF8.GetBytes(source);
        return LoadBytes(bytes, chunkName);
    }

    /// <summary>
    /// Returns Lua's status. On success the compiled function is on top of the stack, otherwise the
    /// error message is, and the caller has to pop it.
    /// </summary>
    internal int LoadBytes(byte[] bytes, string chunkName)
    {
        var name = Utf8Z(chunkName);
        // Mode "t" accepts text only, so Lua rejects a binary chunk with an error status even when
        // a caller passes bytes directly.
        var mode = "t\0"u8;
        fixed (byte* b = bytes)
        fixed (byte* n = name)
        fixed (byte* m = mode)
        {
            return LuaApi.luaL_loadbufferx(L, b, (nuint)bytes.Length, n, m);
        }
    }

    private void LoadOrThrow(string source, string chunkName)
    {
        if (Load(source, chunkName) != LuaApi.Ok)
        {
            throw new ScriptException(PopMessage(L));
        }
    }

    private void CallOrThrow(int nargs, int nresults)
    {
        if (LuaApi.PCall(L, nargs, nresults) != LuaApi.Ok)
        {
            throw new ScriptException(PopMessage(L));
        }
    }

    internal static string PopMessage(nint l)
    {
        // Only a real string is read as text; another error value, such as a table, is described
        // by its type. One value is popped in either case.
        var m = LuaApi.lua_type(l, -1) == LuaApi.TString ? ToText(l, -1) : "(error object is a " + Arg.LuaTypeName(l, -1) + ")";
        LuaApi.Pop(l, 1);
        return m ?? "";
    }

    // ---- failure convention ---------------------------------------------------------------------------------

    /// <summary>Ends the running C function in a Lua error: "Type.Member: message" (argument errors name themselves).</summary>
    public static int Fail(nint l, string member, Exception ex)
    {
        // The first three kinds already say where they come from; others get the member in front,
        // so "bad state" thrown in "array" becomes "array: bad state".
        string message = ex switch
        {
            ScriptArgumentException => ex.Message,
            ScriptException se => se.Message,
            Kx.Engine.Platform.ScriptFileRefusedException => ex.Message, // names the helper and the path itself
            _ => member + ": " + ex.Message,
        };
        // Drops arguments and half-pushed results. RaiseOnReturn notes the function now running
        // and its depth, so the caller must return this 0 straight away for the hook to recognise
        // it.
        LuaApi.lua_settop(l, 0);
        Of(l).RaiseOnReturn(l, message);
        return 0;
    }

    // ---- generic metamethods --------------------------------------------------------------------------------

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GcMeta(nint l)
    {
        try
        {
            Of(l).ReleaseUserdata(l, 1);
        }
        catch (Exception)
        {
            // A finalizer never raises; the handle stays until the state closes.
        }

        return 0;
    }

    /// <summary>
    /// An enum shows its name and number, for example "Tuesday: 2" for DayOfWeek.Tuesday. If the
    /// conversion or the object's ToString throws, the text is "host value".
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToStringMeta(nint l)
    {
        try
        {
            var s = Of(l);
            var o = s.ObjectAt(l, 1);
            PushString(l, o is null ? "destroyed object" : o is Type t ? "type " + t.Name
                : o is Enum e ? e + ": " + Convert.ToInt64(e, null) : o.ToString() ?? "");
        }
        catch (Exception)
        {
            PushString(l, "host value");
        }

        return 1;
    }

    /// <summary>
    /// Two userdata can stand for equal host objects, so the host's Equals decides. A destroyed
    /// left operand, or an Equals that throws, gives false.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EqualsMeta(nint l)
    {
        try
        {
            var s = Of(l);
            var a = s.ObjectAt(l, 1);
            var b = s.ObjectAt(l, 2);
            LuaApi.lua_pushboolean(l, a is not null && a.Equals(b) ? 1 : 0);
        }
        catch (Exception)
        {
            LuaApi.lua_pushboolean(l, 0);
        }

        return 1;
    }

    /// <summary>
    /// Serves array reads with host indexes: for three elements 0 to 2 are valid, and 3 fails with
    /// "array index 3 is outside 0..2". Any key other than "Length" must be an integer.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ArrayIndex(nint l)
    {
        try
        {
            var s = Of(l);
            var a = s.ObjectAt(l, 1) as Array ?? throw new ScriptArgumentException("array: destroyed");
            if (LuaApi.lua_type(l, 2) == LuaApi.TString && ToText(l, 2) == "Length")
            {
                LuaApi.lua_pushinteger(l, a.Length);
                return 1;
            }

            long i = Arg.Integer(l, 2, "array index", 1, "integer index or 'Length'");
            if (i < 0 || i >= a.Length)
            {
                throw new ScriptArgumentException($"array index {i} is outside 0..{a.Length - 1}");
            }

            // GetValue throws for an array of more than one dimension, which the script sees as an
            // "array: ..." error.
            s.Push(l, a.GetValue(i));
            return 1;
        }
        catch (Exception ex)
        {
            return Fail(l, "array", ex);
        }
    }

    /// <summary>
    /// Backs the # operator. A destroyed array counts as 0 here, while indexing it raises an error.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ArrayLength(nint l)
    {
        try
        {
            LuaApi.lua_pushinteger(l, (Of(l).ObjectAt(l, 1) as Array)?.Length ?? 0);
            return 1;
        }
        catch (Exception ex)
        {
            return Fail(l, "array", ex);
        }
    }

    /// <summary>A bound type of this state: its generated description and its Lua tables.</summary>
    private sealed class BoundType(BindingInfo info)
    {
        public BindingInfo Info { get; } = info;
        /// <summary>
        /// Registry reference to the table define returned; derived types copy their inherited
        /// members from it. It stays 0 until Define has run.
        /// </summary>
        public int DefRef { get; set; }
        public int MetatableRef { get; set; }
        public int ClassRef { get; set; }
    }
}
