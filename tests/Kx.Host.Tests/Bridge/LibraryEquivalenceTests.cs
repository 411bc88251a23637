/*
 * Compares the table functions, setmetatable and package.searchpath of a script state with those
 * of plain Lua by running the same source text in both and comparing the strings that come back.
 * Cases supplies chunks that return one string, and Builders is put in front of each to define the
 * tables they work on. A second theory covers finalizers: its chunks append to a global list R,
 * which is joined after several forced collections. Both theories share one pair of Lua states, so
 * a global set by one chunk is still there for the next.
 */
namespace Kx.Host.Tests.Bridge;

/// <summary>
/// The table functions and setmetatable of a script state (bounded: long loops in Lua, finalizers in coroutines)
/// against Lua's own, on short and long work alike: same results, same metamethod calls in the same order, same
/// error messages with their positions and names.
/// </summary>
public sealed class LibraryEquivalenceTests : IClassFixture<NativeAndBounded>
{
    /// <summary>
    /// xUnit makes one fixture for the class and a new test object for each case, so these two
    /// states live through all the cases. Chunks should keep their data in locals; a global such as
    /// KEPT outlives its case in both states. Cases within one class run one after another, so a
    /// state is not entered by two at once.
    /// </summary>
    private readonly NativeAndBounded states;

    public LibraryEquivalenceTests(NativeAndBounded states) => this.states = states;

    // Builders for the cases: N(n) is {1..n}; W(n, log) a proxy over N(n) whose __index and __newindex write every
    // access into log; L(n, log) a table whose # is n through __len, counted in log.
    private const string Builders = """
        local function N(n) local t = {} for i = 1, n do t[i] = i end return t end
        local function W(n, log)
          local inner = N(n)
          return setmetatable({}, {
            __index = function(_, k) log[#log + 1] = 'r' .. k return inner[k] end,
            __newindex = function(_, k, v) log[#log + 1] = 'w' .. k .. '=' .. tostring(v) inner[k] = v end,
            __len = function() log[#log + 1] = '#' return n end })
        end
        local function L(n, log)
          return setmetatable({}, { __len = function() log[#log + 1] = '#' return n end })
        end

        """;

    /// <summary>
    /// Each chunk must return a value and catch the errors it expects, through P or E. P lets pcall
    /// call the function directly, so a message has no script position; E calls it from a Lua
    /// function, so position and name count as well. W's proxy stays empty because writes go to the
    /// inner table, which sends every access through a metamethod. Inserting 'x' at 2 in W(5, log)
    /// therefore logs '# r5 w6=5 r4 w5=4 r3 w4=3 r2 w3=2 w2=x', and a changed order of reads and
    /// writes shows up as a different string.
    /// </summary>
    public static TheoryData<string> Cases()
    {
        // Some rows pin down an algorithm rather than just a result. Moving 1..3 of N(5) to 3
        // overlaps itself and must copy from the end, giving 1,2,1,2,3; copying forward would read
        // the overwritten slot 3 and give 1,2,1,2,1. In the 70000-element sort, 7919 and 70001
        // share no factor, so the values are 1 to 70000 in mixed order, each once, and the sorted
        // picks are 1, 35000 and 70000.
        var data = new TheoryData<string>();
        foreach (var c in new[]
        {
            // insert: append, positions, bounds, argument errors (names as the caller wrote them)
            "local t = N(3) table.insert(t, 'x') return A(t)", "local t = N(3) table.insert(t, 1, 'x') return A(t)",
            "local t = N(3) table.insert(t, 4, 'x') return A(t)", "return P(table.insert, N(3), 5, 'x')",
            "return P(table.insert, N(3), 0, 'x')", "return P(table.insert, N(3), 1.5, 'x')", "return P(table.insert, N(3), '2', 'x')",
            "return P(table.insert, N(3), {}, 'x')", "return P(table.insert, N(3), 1, 2, 3)", "return P(table.insert, N(3))",
            "return P(table.insert)", "return P(table.insert, 5, 1)", "return E(function() table.insert(nil, 1) end)",
            "return E(function() table.insert({}, 5, 1) end)", "return E(function() local t = {insert = table.insert} t:insert(5, 1) end)",
            "return E(function() local ins = table.insert ins({}, 'a', 1) end)",
            "local t = N(10000) table.insert(t, 2, 'x') return #t .. t[1] .. t[2] .. t[3] .. t[10001]",
            "local log = {} local t = W(5, log) table.insert(t, 2, 'x') return table.concat(log, ' ')",
            "local log = {} local t = W(6000, log) table.insert(t, 5990, 'x') return table.concat(log, ' ')",
            "local log = {} local t = L(7000, log) table.insert(t, 6990, 'x') return table.concat(log, ' ') .. A(t) .. tostring(t[7001])",
            "local log = {} return P(table.insert, L(7000, log), 7002, 'x') .. table.concat(log)",
            "return P(table.insert, setmetatable({}, {__len = function() return 'x' end}), 1, 1)",
            "return P(table.insert, setmetatable({}, {__len = function() return 2.0 end}), 1, 1)",
            // remove
            "local t = N(3) return table.remove(t) .. A(t)", "local t = N(3) return table.remove(t, 1) .. A(t)",
            "local t = N(3) return P(table.remove, t, 4) .. A(t)", "return P(table.remove, N(3), 5)", "return P(table.remove, {}, 0)",
            "return P(table.remove, {})", "return P(table.remove, N(3), nil)", "return E(function() table.remove({}, 'x') end)",
            "local t = N(9000) local r = table.remove(t, 3) return r .. ' ' .. #t .. ' ' .. t[3] .. ' ' .. tostring(t[9000])",
            "local log = {} local t = W(6000, log) table.remove(t, 1) return table.concat(log, ' ')",
            "local log = {} local t = L(6000, log) return P(table.remove, t, 2) .. table.concat(log)",
            // move: forward, backward, other table, ranges and their errors
            "return A(table.move(N(5), 2, 4, 1))", "return A(table.move(N(5), 1, 3, 3))", "return A(table.move(N(5), 1, 5, 2, {}))",
            "return A(table.move(N(5), 3, 1, 1))", "return P(table.move, {}, 1, math.maxinteger, 2)",
            "return P(table.move, {}, -1, math.maxinteger, 1)", "return P(table.move, {}, 1.5, 2, 1)", "return P(table.move, {}, 1, 2)",
            "return P(table.move, 1, 1, 2, 3)", "return P(table.move, {}, 1, 2, 3, 4)", "return P(table.move, {}, 1, 2, 3, false)",
            "return A(table.move(N(10000), 1, 9000, 500))", "return A(table.move(N(10000), 500, 9990, 1))",
            "return A(table.move(N(10000), 1, 10000, 3, N(2)))",
            "local log = {} table.move(W(6000, log), 1, 5000, 2) return table.concat(log, ' ')",
            "local log = {} table.move(W(6000, log), 2, 5000, 1) return table.concat(log, ' ')",
            "local log = {} local a = W(6000, log) table.move(a, 1, 5000, 3, a) return table.concat(log, ' ')",
            // sort: numbers, strings, long strings, comparators, errors
            "local t = {5, 3, 9, 1, 7} table.sort(t) return A(t)", "local t = {'b', 'a', 'c'} table.sort(t) return A(t)",
            "local t = {5, 3, 9, 1} table.sort(t, function(a, b) return a > b end) return A(t)",
            "local s = string.rep('x', 2000) local t = {s .. 'b', s .. 'a', s .. 'c'} table.sort(t)"
                + " return t[1]:sub(-1) .. t[2]:sub(-1) .. t[3]:sub(-1)",
            "return P(table.sort, {1, 'x'})", "return P(table.sort, {{}, {}})", "return P(table.sort, {true, false})",
            "return P(table.sort, {setmetatable({}, {__name = 'Thing'}), setmetatable({}, {__name = 'Thing'})})",
            "return P(table.sort, {setmetatable({}, {__name = 'Thing'}), 1})", "return P(table.sort, {1, 2, 3}, 5)",
            "return P(table.sort, {}, 5)", "return P(table.sort, {1}, 5)", "return E(function() table.sort({3, 2, 1}, {}) end)",
            "return E(function() table.sort({5, 4, 3, 2, 1, 6, 7}, function() return true end) end)",
            "return P(table.sort, {3, 1, 2}, math.max)", "local t = {3, 1, 2} table.sort(t, rawequal) return A(t)",
            "local mt = {__lt = function(a, b) return a.v < b.v end} local t = {}"
                + " for i = 1, 5 do t[i] = setmetatable({v = 6 - i}, mt) end table.sort(t) return t[1].v .. t[5].v",
            "local t = {} for i = 1, 70000 do t[i] = (i * 7919) % 70001 end table.sort(t)"
                + " return t[1] .. ' ' .. t[35000] .. ' ' .. t[70000]",
            "local log = {} local t = W(3, log) table.sort(t) return A(t) .. table.concat(log, ' ')",
            "return P(table.sort)", "return E(function() table.sort('x') end)",
            // setmetatable
            "local t = {} return tostring(setmetatable(t, {}) == t)", "return P(setmetatable, 1, {})", "return P(setmetatable, {}, 1)",
            "return P(setmetatable, {})", "return E(function() setmetatable(setmetatable({}, {__metatable = 1}), {}) end)",
            "return P(setmetatable, setmetatable({}, {__metatable = false}), nil)",
            "local t = setmetatable({}, {}) return P(setmetatable, t, nil)",
            "local mt = {__gc = true} local t = setmetatable({}, mt)"
                + " return tostring(getmetatable(t) == mt) .. tostring(rawget(mt, '__gc'))",
            "return E(function() local s = {} s.set = setmetatable s:set({}) end)",
            // package.searchpath's messages
            "return P(package.searchpath, 'a.b', 'nowhere/?.lua;;nowhere/?')", "return P(package.searchpath, 'a.b', '')",
            "return P(package.searchpath, 'a.b', 'nowhere/?', '', '')", "return P(package.searchpath, 'a.b', 'nowhere/?', '.', '_')",
            "return P(package.searchpath, nil, 'x')", "return P(package.searchpath, 'x')",
        })
        {
            // Each chunk becomes a theory row of its own, so a mismatch is reported with the chunk
            // that caused it.
            data.Add(c);
        }

        return data;
    }

    /// <summary>
    /// Builders goes in front on both sides, which moves the chunk down by the same number of
    /// lines, so line numbers in error messages still agree. Native is the expected value. It
    /// asserts that the chunk loads and runs without error, so a row that raises outside P or E
    /// fails there and is never compared.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_library_function_gives_what_Lua_gives(string chunk) =>
        Assert.Equal(states.Native(Builders + chunk), states.Bounded(Builders + chunk));

    // Finalizers run where the budget reaches them, in the order and with the resurrection and late look-up of Lua's.
    [Theory]
    [InlineData("for i = 1, 5 do setmetatable({}, {__gc = function() R[#R + 1] = i end}) end")]
    [InlineData("local a = setmetatable({}, {__gc = function() R[#R + 1] = 'a' end}) local b = setmetatable({a},"
        + " {__gc = function() R[#R + 1] = 'b' end})")]
    [InlineData("do local t = setmetatable({v = 'x'}, {__gc = function(o) KEPT = o R[#R + 1] = 'gc' end}) end"
        + " collectgarbage() R[#R + 1] = KEPT.v")]
    [InlineData("local mt = {__gc = true} setmetatable({}, mt) mt.__gc = function() R[#R + 1] = 'late' end")]
    [InlineData("local mt = {} setmetatable({}, mt) mt.__gc = function() R[#R + 1] = 'never' end")]
    [InlineData("local t = setmetatable({}, {__gc = function() R[#R + 1] = 'ran' end}) setmetatable(t, nil) t = nil")]
    [InlineData("local t = setmetatable({}, {__gc = function() R[#R + 1] = 'first' end}) setmetatable(t, {__gc ="
        + " function() R[#R + 1] = 'second' end})")]
    [InlineData("local n, mt = 0 mt = {__gc = function(o) n = n + 1 R[#R + 1] = n if n < 3 then setmetatable(o, mt)"
        + " end end} setmetatable({}, mt)")]
    [InlineData("setmetatable({}, {__gc = function() error('x') end}) setmetatable({}, {__gc = function() R[#R + 1] = 'next' end})")]
    [InlineData("setmetatable({}, {__gc = function() local c <close> = setmetatable({}, {__close = function() R[#R +"
        + " 1] = 'closed' end}) error('x') end})")]
    [InlineData("local weak = setmetatable({}, {__mode = 'k'}) local t = setmetatable({}, {__gc = function(o) R[#R +"
        + " 1] = tostring(weak[o]) end}) weak[t] = 1 t = nil")]
    public void Finalizers_run_as_Lua_runs_them(string chunk)
    {
        // R is made afresh because the states are shared. The do block ends the scope of the
        // chunk's locals, leaving its objects unreachable before the collections begin. One
        // collection is not enough for an object that its finalizer marks again: the counting row
        // needs three rounds to reach '1,2,3', and six leave room to show that it stops there.
        string run = "R = {} do " + chunk + " end for _ = 1, 6 do collectgarbage() end return table.concat(R, ',')";
        // Lua calls finalizers in the reverse order of marking, so the first row gives
        // '5,4,3,2,1'. Marking happens in setmetatable, and only if __gc is already present: with
        // __gc = true the function set later is found and gives 'late', while a __gc added to a
        // metatable that had none gives an empty string.
        Assert.Equal(states.Native(run), states.Bounded(run));
    }
}
