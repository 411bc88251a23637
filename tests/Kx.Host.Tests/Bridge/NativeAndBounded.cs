using Kx.Host.Bridge;

namespace Kx.Host.Tests.Bridge;

/// <summary>
/// A script state and a plain Lua state with Lua's own libraries, both with the same helpers loaded, for tests that
/// hold the bounded library functions to what Lua's give. Helpers: F, M, S, G (find, match, gsub, every gmatch
/// result), P(f, ...) (any call), E(f) (a function run protected, for positions and names in messages); each writes
/// its results out with their types, strings in hex; A(t) writes out t[1..#t].
/// </summary>
public sealed class NativeAndBounded : IDisposable
{
    private const string Harness = """
        local function hex(v)
          local t = {}
          for i = 1, #v do t[i] = string.format('%02x', string.byte(v, i)) end
          return table.concat(t)
        end
        local function ser(...)
          local t = {}
          for i = 1, select('#', ...) do
            local v = select(i, ...)
            t[i] = type(v) .. ':' .. (type(v) == 'string' and hex(v) or type(v) == 'table' and 'table' or tostring(v))
          end
          return table.concat(t, '|')
        end
        function F(...) return ser(pcall(string.find, ...)) end
        function M(...) return ser(pcall(string.match, ...)) end
        function S(...) return ser(pcall(string.gsub, ...)) end
        function P(f, ...) return ser(pcall(f, ...)) end
        function G(...)
          local args = table.pack(...)
          return ser(pcall(function()
            local out = {}
            for a, b, c in string.gmatch(table.unpack(args, 1, args.n)) do
              out[#out + 1] = ser(a, b, c)
              if #out > 300 then break end
            end
            return table.concat(out, ';')
          end))
        end
        function E(f) return ser(pcall(f)) end
        function A(t)
          local out = {}
          for i = 1, rawlen(t) do out[i] = tostring(rawget(t, i)) end
          return table.concat(out, ',')
        end
        ALL = {}
        for i = 0, 255 do ALL[#ALL + 1] = string.char(i) end
        ALL = table.concat(ALL)
        """;

    private readonly ScriptState bounded = new();
    private readonly KeraLua.Lua native = new(openLibs: true);

    public NativeAndBounded()
    {
        bounded.DoString(Harness, "=harness");
        Assert.Equal(KeraLua.LuaStatus.OK, native.LoadString(Harness, "=harness"));
        Assert.Equal(KeraLua.LuaStatus.OK, native.PCall(0, 0, 0));
    }

    /// <summary>What the chunk returns in the script state, as a string.</summary>
    public string Bounded(string chunk) => Convert.ToString(bounded.DoString(chunk, "=case")[0]) ?? "nothing";

    /// <summary>What the chunk returns with Lua's own libraries, as a string.</summary>
    public string Native(string chunk)
    {
        Assert.Equal(KeraLua.LuaStatus.OK, native.LoadString(chunk, "=case"));
        Assert.Equal(KeraLua.LuaStatus.OK, native.PCall(0, 1, 0));
        var result = native.ToString(-1);
        native.Pop(1);
        return result;
    }

    public void Dispose()
    {
        bounded.Dispose();
        native.Dispose();
    }
}
