/*
 * Runs one Lua chunk in two interpreters, a ScriptState and a plain KeraLua state, and times the
 * same closure in each. Setup loads the chunk into both and keeps the table it returns in the
 * global loops. Native and Bounded then call the entry that Function names, through a one-line
 * chunk whose compilation is part of the time on both sides, spread over 1,000 operations.
 */
using BenchmarkDotNet.Attributes;
using Kx.Host.Bridge;

namespace Kx.Bench.Lua;

/// <summary>
/// The bounded library functions of a script state (the pattern functions on the step-counting matcher, the table
/// functions with their Lua checks) against Lua's own C library in a plain KeraLua state, on the same Lua loop: each
/// operation runs <see cref="Calls"/> calls of the function on short, typical arguments.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
public class LuaLibraryBench
{
    private const int Calls = 1000;

    /// <summary>
    /// The chunk's argument n is the call count. Loops with inner work divide it: insert makes 100
    /// tables of 10 inserts, while sort and sortBy do 10 sorts of 200 distinct values, so their
    /// time per operation is a hundredth of a sort. Each sort gets a fresh copy because table.sort
    /// works in place. insertAt drops its table past 20 elements, which bounds the shifting.
    /// </summary>
    private const string Loops = """
        local n = ...
        local s, kv, words = 'the quick brown fox jumps over the lazy dog', 'key = value', 'alpha beta gamma delta'
        local sorted = {}
        for i = 1, 200 do sorted[i] = (i * 7919) % 211 end
        return {
          plain = function() local r for _ = 1, n do r = s:find('lazy', 1, true) end return r end,
          find = function() local r for _ = 1, n do r = s:find('%s(l%a+)') end return r end,
          match = function() local r for _ = 1, n do r = kv:match('^(%w+)%s*=%s*(%w+)$') end return r end,
          gsub = function() local r for _ = 1, n do r = s:gsub('o', '0') end return r end,
          gsubf = function() local r for _ = 1, n do r = words:gsub('%a+', string.upper) end return r end,
          gmatch = function() local c = 0 for _ = 1, n do for _ in words:gmatch('%a+') do c = c + 1 end end return c end,
          insert = function() local t for _ = 1, n / 10 do t = {} for i = 1, 10 do table.insert(t, i) end end return t end,
          insertAt = function() local t = {} for i = 1, n do table.insert(t, 1, i) if #t > 20 then t = {} end end return t end,
          sort = function() local t for _ = 1, n / 100 do t = table.move(sorted, 1, #sorted, 1, {}) table.sort(t) end return t end,
          setmt = function() local mt, o = {__index = {}} for _ = 1, n do o = setmetatable({}, mt) end return o end,
          sortBy = function()
            local t
            for _ = 1, n / 100 do t = table.move(sorted, 1, #sorted, 1, {}) table.sort(t, function(a, b) return a > b end) end
            return t
          end,
        }
        """;

    private ScriptState bounded = null!;
    private KeraLua.Lua native = null!;

    /// <summary>
    /// Each name must be a key of the table that Loops returns, since it is pasted into the Lua
    /// call.
    /// </summary>
    [Params("plain", "find", "match", "gsub", "gsubf", "gmatch", "insert", "insertAt", "sort", "sortBy", "setmt")]
    public string Function { get; set; } = "plain";

    [GlobalSetup]
    public void Setup()
    {
        bounded = new ScriptState();
        // Must be set before the next line, which passes it to the chunk as n.
        bounded["loopCount"] = Calls;
        bounded.DoString("loops = load(" + Quote(Loops) + ")(loopCount)", "bench");
        native = new KeraLua.Lua();
        native.PushNumber(Calls);
        native.SetGlobal("loopCount");
        // KeraLua's DoString returns true on failure and leaves the message on top of the stack.
        if (native.DoString("loops = load(" + Quote(Loops) + ")(loopCount)"))
        {
            throw new InvalidOperationException(native.ToString(-1));
        }
    }

    /// <summary>
    /// A level-two long bracket keeps quotes, newlines and % patterns literal; the text must not
    /// contain the closing bracket itself.
    /// </summary>
    private static string Quote(string text) => "[==[" + text + "]==]";

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "Lua's C library")]
    public void Native()
    {
        native.DoString("loops." + Function + "()");
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "the script state's bounded library")]
    public void Bounded()
    {
        bounded.DoString("loops." + Function + "()", "bench");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        bounded.Dispose();
        native.Dispose();
    }
}
