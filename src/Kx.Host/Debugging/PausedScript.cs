/*
 * Answers a debugging client's requests about a held Lua script: stack, variables, expressions and
 * assignments. Positions in a cached frame list serve as frame ids; Scopes turns one into numbered
 * handles, Variables opens a handle, and Describe renders a Lua value, adding further handles for
 * tables and host objects. Evaluate, Condition and SetVariable share RunInFrame, which copies a
 * frame's variables into boxes, runs the text over them and writes changed ones back. These steps
 * share the evaluation thread's stack, so a method that leaves values there relies on its caller
 * to restore the top. Release ends the life of all handles.
 */
using System.Globalization;
using System.Text;
using Kx.Host.Bridge;

namespace Kx.Host.Debugging;

/// <summary>A script error while evaluating for the debugger (the message as Lua gives it).</summary>
internal sealed class EvaluationException(string message) : Exception(message);

/// <summary>
/// The script while the debugger holds it: its frames (the stopped thread's, then those of the coroutines and the main
/// thread that resumed it), and the scopes, variables and evaluations the editor asks for. Everything runs on the main
/// thread, inside the hold; values are read raw (no metamethods) except through the bindings' own members and the
/// editor's own expressions, which run on a thread of their own (<see cref="Evaluator"/>) under a budget of their own.
/// Variable references stay valid until the script goes on; then <see cref="Release"/> lets go of every value.
/// </summary>
internal sealed unsafe class PausedScript
{
    /// <summary>Most frames listed (a runaway recursion would have thousands).</summary>
    public const int MaxFrames = 200;

    /// <summary>Most entries of one table read into a page (the rest is named by a last entry "…").</summary>
    public const int MaxEntries = 5000;

    /// <summary>Longest string shown, in characters.</summary>
    public const int MaxString = 2000;

    private readonly Evaluator eval;
    private readonly ScriptSources sources;
    /// <summary>
    /// Raw Lua thread pointers. An errorThread of 0 means there is none; otherwise its frames are
    /// listed ahead of those of the stopped thread.
    /// </summary>
    private readonly nint stopped, errorThread;
    /// <summary>
    /// How many of the innermost levels of the stopped thread are left out of the frame list; other
    /// threads are listed from level 0.
    /// </summary>
    private readonly int skip;
    /// <summary>
    /// Built on first use and then kept, because a frame id is a position in this list: building it
    /// anew with other contents would make ids the editor already holds point elsewhere.
    /// </summary>
    private List<Frame>? frames;
    /// <summary>
    /// Grows by appending until Release clears it, so the id handed out for an entry (its position
    /// plus one) keeps meaning the same thing during the hold.
    /// </summary>
    private readonly List<Handle> handles = [];

    public PausedScript(Evaluator eval, ScriptSources sources, nint stopped, int skipLevels, nint errorThread)
    {
        this.eval = eval;
        this.sources = sources;
        this.stopped = stopped;
        skip = skipLevels;
        this.errorThread = errorThread;
    }

    /// <summary>One listed frame: a function at a level of a thread, or a label between two threads.</summary>
    public sealed record Frame(nint Thread, int Level, string Name, string Chunk, int Line, bool IsC, bool IsLabel);

    /// <summary>
    /// Decides how a handle is read in Variables and written in SetVariable. Globals and Table take
    /// the same path in both, as a plain table held by a registry reference.
    /// </summary>
    private enum Kind { Locals, Upvalues, Globals, Table, Host }

    /// <summary>
    /// What an id given to the editor stands for. Locals and Upvalues carry a Frame and a Ref of 0,
    /// since they are looked up again at each request; the other kinds carry a registry reference
    /// that keeps the value alive, and no frame.
    /// </summary>
    private sealed record Handle(Kind Kind, Frame? Frame, int Ref);

    /// <summary>How the script goes on when the hold ends; null while it holds.</summary>
    public StepKind? ResumeAs { get; set; }

    public nint Stopped => stopped;

    public int SkipLevels => skip;

    // ---- frames ----------------------------------------------------------------------------------------------

    public IReadOnlyList<Frame> Frames => frames ??= BuildFrames();

    /// <summary>
    /// Works out the order of threads first, from the innermost outwards, then walks the levels of
    /// each one. The result mixes real frames with label entries that mark the step from one thread
    /// to the next.
    /// </summary>
    private List<Frame> BuildFrames()
    {
        var list = new List<Frame>();
        var state = eval.State;
        var chain = new List<nint>();
        if (errorThread != 0)
        {
            chain.Add(errorThread);
        }

        chain.Add(stopped);
        var resumed = state.ResumedThreads();
        // Threads before the stopped one in the array are added walking backwards. With resumed =
        // [A, B] and B stopped, at is 1 and A is added next, then the main thread. When the
        // stopped thread is not in the array, at is -1 and the walk covers the whole array from
        // its end.
        int at = Array.LastIndexOf(resumed, stopped);
        for (int i = (at >= 0 ? at : resumed.Length) - 1; i >= 0; i--)
        {
            chain.Add(resumed[i]);
        }

        if (!chain.Contains(state.MainThread))
        {
            chain.Add(state.MainThread);
        }

        LuaDebug ar;
        // Distinct keeps the first place of a thread that got into the chain twice, for instance
        // when the error thread is also the stopped one, so its frames are not listed again.
        foreach (var t in chain.Distinct())
        {
            if (list.Count > 0)
            {
                list.Add(new Frame(t, -1, "(coroutine resumed here)", "", 0, false, true));
            }

            // The cap is tested before the next level is looked up, so a very deep recursion costs
            // no more than MaxFrames lookups here. AtLevel answering false marks the end of the
            // thread's stack.
            for (int level = t == stopped ? skip : 0; list.Count < MaxFrames && LuaDebug.AtLevel(t, level, &ar); level++)
            {
                LuaDebug.Info(t, "Sln", &ar);
                var chunk = LuaDebug.Text(ar.Source) ?? "?";
                var name = LuaDebug.Text(ar.Name);
                // C functions must be picked out before the test for '=' below: Lua gives them the
                // source "=[C]", so that test would drop them from the list.
                if (LuaDebug.Text(ar.What) == "C")
                {
                    list.Add(new Frame(t, level, "[C] " + (name ?? "?"), "=[C]", 0, true, false));
                    continue;
                }

                if (chunk.StartsWith('='))
                {
                    continue; // the host's own chunks (sandbox, routines, debugger)
                }

                var file = chunk.StartsWith('@') ? sources.FileOf(chunk) : null;
                name ??= LuaDebug.Text(ar.What) == "main" ? "main chunk"
                    : $"function <{ScriptSources.ShortName(chunk, file)}:{ar.LineDefined}>";
                // The level is the thread's own, counting the frames left out above, because
                // AtLevel is later called with it to find the same frame again.
                list.Add(new Frame(t, level, name, chunk, ar.CurrentLine, false, false));
            }
        }

        // A label in last place has no frame beneath it, because the thread it announces had none
        // to list or the cap was already reached.
        if (list.Count > 0 && list[^1].IsLabel)
        {
            list.RemoveAt(list.Count - 1);
        }

        return list;
    }

    /// <summary>
    /// Cuts a page out of the full list. Ids count from 1 over the whole list and not over the
    /// page: with start = 20 the first frame returned has id 21, which FrameById maps back to index
    /// 20. A levels of zero or less asks for all frames from start on.
    /// </summary>
    public StackTraceBody StackTrace(int start, int levels)
    {
        var all = Frames;
        var page = all.Skip(Math.Max(0, start)).Take(levels > 0 ? levels : all.Count);
        return new StackTraceBody
        {
            TotalFrames = all.Count,
            StackFrames = [.. page.Select((f, i) => new StackFrame
            {
                Id = Math.Max(0, start) + i + 1,
                Name = f.Name,
                Line = f.Line,
                Column = f.Line > 0 ? 1 : 0,
                Source = SourceOf(f.Chunk),
                PresentationHint = f.IsLabel ? "label" : f.IsC ? "subtle" : null,
            })],
        };
    }

    /// <summary>
    /// Gives null for a label's empty chunk name and for names starting with '=', such as that of C
    /// functions, as there is no source to open for them.
    /// </summary>
    public DapSource? SourceOf(string chunk)
    {
        if (chunk.Length == 0 || chunk.StartsWith('='))
        {
            return null;
        }

        var file = sources.FileOf(chunk);
        return new DapSource { Name = ScriptSources.ShortName(chunk, file), Path = file };
    }

    /// <summary>
    /// Turns a one-based id back into a list entry. An id outside the list raises the same
    /// exception type as a failed script expression, so callers have one kind of failure to handle.
    /// </summary>
    private Frame FrameById(int id) =>
        id >= 1 && id <= Frames.Count ? Frames[id - 1] : throw new EvaluationException($"no frame {id} (the script went on)");

    /// <summary>The first frame of the stopped thread that is a Lua function (where expressions run by default).</summary>
    public Frame? TopLuaFrame => Frames.FirstOrDefault(f => !f.IsC && !f.IsLabel);

    // ---- scopes and variables --------------------------------------------------------------------------------

    public ScopesBody Scopes(int frameId)
    {
        var f = FrameById(frameId);
        // A label stands for no function, so it has no variables to offer.
        if (f.IsLabel)
        {
            return new ScopesBody();
        }

        var scopes = new List<Scope>();
        // A C function offers neither locals nor upvalues here, so its frame gets the Globals
        // scope alone.
        if (!f.IsC)
        {
            scopes.Add(new Scope { Name = "Locals", PresentationHint = "locals", VariablesReference = NewHandle(Kind.Locals, f, 0) });
            scopes.Add(new Scope { Name = "Upvalues", VariablesReference = NewHandle(Kind.Upvalues, f, 0) });
        }

        var e = eval.Thread;
        // The globals table is pushed and Keep pops it again into a registry reference, which
        // leaves the stack as it was. Asking for the scopes again makes new handles; the earlier
        // ones stay valid and are let go together in Release.
        LuaApi.lua_rawgeti(e, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
        scopes.Add(new Scope { Name = "Globals", VariablesReference = NewHandle(Kind.Globals, null, eval.Keep()), Expensive = true });
        return new ScopesBody { Scopes = [.. scopes] };
    }

    /// <summary>
    /// Ids start at 1 because a variables reference of 0 tells the editor that there is nothing to
    /// expand. The handle takes over the registry reference passed in, and Release drops it.
    /// </summary>
    private int NewHandle(Kind kind, Frame? frame, int reference)
    {
        handles.Add(new Handle(kind, frame, reference));
        return handles.Count;
    }

    /// <summary>
    /// After Release the list is empty, so an id from an earlier hold ends in this exception until
    /// new handles have been given out under the same number.
    /// </summary>
    private Handle HandleById(int id) =>
        id >= 1 && id <= handles.Count ? handles[id - 1] : throw new EvaluationException($"no variables {id} (the script went on)");

    /// <summary>
    /// Opens one handle. The filter and the page (start, count) matter for tables alone; locals,
    /// upvalues and host objects are returned whole.
    /// </summary>
    public VariablesBody Variables(int reference, string? filter, int start, int count)
    {
        var h = HandleById(reference);
        var e = eval.Thread;
        int top = LuaApi.lua_gettop(e);
        try
        {
            var list = h.Kind switch
            {
                Kind.Locals => Locals(h.Frame!),
                Kind.Upvalues => Upvalues(h.Frame!),
                Kind.Host => HostObject(h.Ref),
                _ => TableEntries(h.Ref, filter, start, count),
            };
            return new VariablesBody { Variables = [.. list] };
        }
        finally
        {
            // The readers leave helpers such as the function, the table or the scratch array on
            // the stack and count on this line to remove them, also when one of them throws.
            LuaApi.lua_settop(e, top);
        }
    }

    private List<Variable> Locals(Frame f)
    {
        var list = new List<Variable>();
        var e = eval.Thread;
        LuaDebug ar;
        // The activation record is fetched again for each request, since the frame keeps just its
        // thread and level. A level that no longer exists gives an empty list.
        if (!LuaDebug.AtLevel(f.Thread, f.Level, &ar))
        {
            return list;
        }

        foreach (var (name, n) in LocalsOf(f.Thread, &ar))
        {
            // Extra arguments have negative numbers: n = -2 is shown as ...[2]. They get no
            // evaluate name, as that text is not a Lua expression.
            PushLocal(f.Thread, &ar, n);
            list.Add(Describe(n < 0 ? $"...[{-n}]" : name, -1, evaluateName: n < 0 ? null : name));
            LuaApi.Pop(e, 1);
        }

        return list;
    }

    /// <summary>The frame's locals in order (n &gt; 0) and its extra arguments (n &lt; 0); temporaries left out.</summary>
    private static List<(string Name, int N)> LocalsOf(nint t, LuaDebug* ar)
    {
        // Two passes over lua_getlocal, each ending at the first number without a variable. A name
        // can occur twice when an inner block declares it again; both are listed, the inner one
        // later, and code that looks up by name relies on that order.
        var list = new List<(string, int)>();
        LuaApi.lua_checkstack(t, 2);
        for (int n = 1; ; n++)
        {
            var p = LuaApi.lua_getlocal(t, ar, n);
            if (p == null)
            {
                break;
            }

            // The call pushed the value as well as returning the name. It has to come off at once,
            // because this is the script's own stack and must be left as it was found.
            LuaApi.Pop(t, 1);
            var name = LuaDebug.Text(p)!;
            // Lua names its internal slots with a leading parenthesis, as in "(temporary)", which
            // no declared variable can have.
            if (!name.StartsWith('('))
            {
                list.Add((name, n));
            }
        }

        for (int n = -1; ; n--)
        {
            var p = LuaApi.lua_getlocal(t, ar, n);
            if (p == null)
            {
                break;
            }

            LuaApi.Pop(t, 1);
            list.Add(("(vararg)", n));
        }

        return list;
    }

    /// <summary>Pushes local <paramref name="n"/> of the frame onto the evaluation thread.</summary>
    private void PushLocal(nint t, LuaDebug* ar, int n)
    {
        // The value passes over the script thread's stack for a moment, so room is made there
        // first. The number must be one that LocalsOf returned: for others lua_getlocal pushes
        // nothing, and the move would take a value belonging to the script.
        LuaApi.lua_checkstack(t, 2);
        LuaApi.lua_getlocal(t, ar, n);
        LuaApi.lua_xmove(t, eval.Thread, 1);
    }

    /// <summary>Pushes the frame's function onto the evaluation thread; false when the frame is gone.</summary>
    private bool PushFunction(Frame f)
    {
        LuaDebug ar;
        if (!LuaDebug.AtLevel(f.Thread, f.Level, &ar))
        {
            return false;
        }

        LuaApi.lua_checkstack(f.Thread, 2);
        // The "f" option pushes the running function onto the frame's own thread; the move that
        // follows takes it off again.
        LuaDebug.Info(f.Thread, "f", &ar);
        LuaApi.lua_xmove(f.Thread, eval.Thread, 1);
        return true;
    }

    /// <summary>
    /// Reads the upvalues from the frame's function, which stays on the evaluation stack until
    /// Variables restores the top. An upvalue with an empty name is shown by its number, as [n],
    /// the form SetUpvalue accepts too.
    /// </summary>
    private List<Variable> Upvalues(Frame f)
    {
        var list = new List<Variable>();
        var e = eval.Thread;
        if (!PushFunction(f))
        {
            return list;
        }

        int fn = LuaApi.lua_gettop(e);
        for (int n = 1; ; n++)
        {
            var p = LuaApi.lua_getupvalue(e, fn, n);
            if (p == null)
            {
                break;
            }

            var name = LuaDebug.Text(p)!;
            // _ENV is the table global names are looked up in; it is left out here as globals have
            // a scope of their own.
            if (name != "_ENV")
            {
                list.Add(Describe(name.Length == 0 ? $"[{n}]" : name, -1, evaluateName: name.Length == 0 ? null : name));
            }

            LuaApi.Pop(e, 1);
        }

        return list;
    }

    /// <summary>
    /// Lists the entries 1 to n first, then the other keys in sorted order, then the metatable. The
    /// filter "indexed" stops after the first part and "named" leaves it out; without a filter both
    /// are given.
    /// </summary>
    private List<Variable> TableEntries(int reference, string? filter, int start, int count)
    {
        var list = new List<Variable>();
        var e = eval.Thread;
        LuaApi.lua_checkstack(e, 8);
        LuaApi.lua_rawgeti(e, LuaApi.RegistryIndex, reference);
        int t = LuaApi.lua_gettop(e);
        long n = (long)LuaApi.lua_rawlen(e, t);
        start = Math.Max(0, start);
        count = count > 0 ? count : MaxEntries;
        if (filter != "named")
        {
            // The editor counts from 0 and Lua from 1: start = 100 and count = 50 give the keys
            // 101 to 150, or up to n when the table is shorter. Without the filter the part runs
            // from 1 to at most MaxEntries.
            long from = filter == "indexed" ? start + 1 : 1;
            long to = Math.Min(n, filter == "indexed" ? start + count : Math.Min(n, MaxEntries));
            for (long i = from; i <= to; i++)
            {
                LuaApi.lua_rawgeti(e, t, i);
                list.Add(Describe($"[{i}]", -1));
                LuaApi.Pop(e, 1);
            }
        }

        if (filter == "indexed")
        {
            return list;
        }

        // The other keys, gathered into a scratch array (any key type), sorted by how they read.
        LuaApi.lua_createtable(e, 0, 0);
        int keys = LuaApi.lua_gettop(e);
        var order = new List<(int Slot, int Rank, double Number, string Text)>();
        bool more = false;
        LuaApi.lua_pushnil(e);
        while (LuaApi.lua_next(e, t) != 0)
        {
            // The value is dropped and the key kept on top, since lua_next needs the key to find
            // the following entry.
            LuaApi.Pop(e, 1);
            // Integer keys from 1 to n belong to the indexed part. With n = 3, the keys 0, -1, 2.5
            // and 7 are not skipped and are listed with the named ones.
            if (LuaApi.lua_isinteger(e, -1) != 0 && LuaApi.lua_tointegerx(e, -1, null) is long k && k >= 1 && k <= n)
            {
                continue;
            }

            if (order.Count >= MaxEntries)
            {
                more = true;
                // Leaving the loop early means the key is still on the stack; after a full walk
                // lua_next has already removed it.
                LuaApi.Pop(e, 1);
                break;
            }

            // A copy of the key goes into the scratch array, so that the value can be looked up
            // after sorting whatever the key's type; the key itself stays for lua_next.
            LuaApi.lua_pushvalue(e, -1);
            LuaApi.lua_rawseti(e, keys, order.Count + 1);
            var type = LuaApi.lua_type(e, -1);
            order.Add((order.Count + 1, type == LuaApi.TString ? 0 : type == LuaApi.TNumber ? 1 : 2,
                type == LuaApi.TNumber ? LuaApi.lua_tonumberx(e, -1, null) : 0, KeyText(e, -1)));
        }

        // Strings come first, then numbers by value, then the rest by text. Comparing numbers by
        // value puts [7] before [10], which a comparison of their texts would turn round.
        order.Sort((a, b) => a.Rank != b.Rank ? a.Rank.CompareTo(b.Rank)
            : a.Rank == 1 ? a.Number.CompareTo(b.Number) : string.CompareOrdinal(a.Text, b.Text));
        // Paging from start applies to the "named" filter; without a filter the start given does
        // not shift this part.
        var pageStart = filter == "named" ? start : 0;
        foreach (var (slot, _, _, text) in order.Skip(pageStart).Take(count))
        {
            LuaApi.lua_rawgeti(e, keys, slot);
            LuaApi.lua_pushvalue(e, -1);
            LuaApi.lua_rawget(e, t);
            list.Add(Describe(text, -1));
            LuaApi.Pop(e, 2);
        }

        if (more)
        {
            list.Add(new Variable { Name = "…", Value = $"more than {MaxEntries} entries; the rest are not listed" });
        }

        // lua_getmetatable pushes nothing when it answers 0, so the pop belongs inside the branch.
        // The name in brackets is one PushKey refuses, so this entry cannot be assigned to.
        if (LuaApi.lua_getmetatable(e, t) != 0)
        {
            list.Add(Describe("[metatable]", -1));
            LuaApi.Pop(e, 1);
        }

        return list;
    }

    /// <summary>
    /// Writes a key so that PushKey can tell its type again: the integer 12 becomes [12] and the
    /// string "12" becomes ["12"]. Tables, functions and other keys without a literal form are
    /// shown by type and address.
    /// </summary>
    private static string KeyText(nint e, int index)
    {
        switch (LuaApi.lua_type(e, index))
        {
            case LuaApi.TString:
                var s = ScriptState.ToText(e, index) ?? "";
                return IsName(s) ? s : "[" + Quote(s) + "]";
            case LuaApi.TNumber:
                return "[" + NumberText(e, index) + "]";
            case LuaApi.TBoolean:
                return LuaApi.lua_toboolean(e, index) != 0 ? "[true]" : "[false]";
            default:
                return "[" + Arg.LuaTypeName(e, index) + $": 0x{LuaApi.lua_topointer(e, index):x}]";
        }
    }

    /// <summary>
    /// Decides whether a string key can stand bare, as in t.name. Keywords are excluded because
    /// t.end is not valid Lua, so that key is shown as ["end"].
    /// </summary>
    private static bool IsName(string s) =>
        s.Length > 0 && (char.IsAsciiLetter(s[0]) || s[0] == '_') && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')
        && !LuaKeywords.Contains(s);

    private static readonly HashSet<string> LuaKeywords =
    [
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in", "local", "nil", "not", "or",
        "repeat", "return", "then", "true", "until", "while",
    ];

    /// <summary>
    /// Reads members through the evaluator, so getters may run. A member or element whose read
    /// fails is left out and the rest are still listed; nothing is popped then, as Index pushes
    /// nothing on failure.
    /// </summary>
    private List<Variable> HostObject(int reference)
    {
        var list = new List<Variable>();
        var e = eval.Thread;
        LuaApi.lua_rawgeti(e, LuaApi.RegistryIndex, reference);
        int o = LuaApi.lua_gettop(e);
        var obj = eval.State.ObjectAt(e, o);
        if (obj is null)
        {
            return list;
        }

        // Arrays are shown by length and elements, without a look at the bindings' member list.
        // Elements are numbered from 0, unlike the entries of a Lua table.
        if (obj is Array array)
        {
            list.Add(new Variable { Name = "Length", Value = array.Length.ToString(CultureInfo.InvariantCulture), Type = "number" });
            for (int i = 0; i < Math.Min(array.Length, MaxEntries); i++)
            {
                if (eval.Index(o, i))
                {
                    list.Add(Describe($"[{i}]", -1));
                    LuaApi.Pop(e, 1);
                }
            }

            return list;
        }

        if (HostMembers.BindingOf(obj.GetType()) is not { } binding)
        {
            return list;
        }

        foreach (var member in HostMembers.ReadableOf(binding))
        {
            if (eval.Index(o, member))
            {
                list.Add(Describe(member, -1));
                LuaApi.Pop(e, 1);
            }
        }

        return list;
    }

    // ---- values ----------------------------------------------------------------------------------------------

    /// <summary>The value at <paramref name="index"/> of the evaluation thread as the editor shows it (left there).</summary>
    public Variable Describe(string name, int index, string? evaluateName = null)
    {
        var e = eval.Thread;
        // The index is made absolute because values are pushed further down, after which a
        // relative -1 would mean another slot.
        index = LuaApi.lua_absindex(e, index);
        var v = new Variable { Name = name, EvaluateName = evaluateName };
        switch (LuaApi.lua_type(e, index))
        {
            case LuaApi.TNil: v.Value = "nil"; v.Type = "nil"; break;
            case LuaApi.TBoolean: v.Value = LuaApi.lua_toboolean(e, index) != 0 ? "true" : "false"; v.Type = "boolean"; break;
            case LuaApi.TNumber: v.Value = NumberText(e, index); v.Type = "number"; break;
            case LuaApi.TString: v.Value = Quote(ScriptState.ToText(e, index) ?? ""); v.Type = "string"; break;
            case LuaApi.TTable:
                v.Type = "table";
                long n = (long)LuaApi.lua_rawlen(e, index);
                v.Value = Preview(index, n);
                // Past 100 entries the count is reported, which lets the editor fetch them in
                // pages with the "indexed" filter. Smaller tables are opened in one unfiltered
                // request.
                if (n > 100)
                {
                    v.IndexedVariables = (int)Math.Min(n, int.MaxValue);
                }

                // Keep pops what it anchors, so a copy is pushed and the value being described
                // stays in place for the caller.
                LuaApi.lua_pushvalue(e, index);
                v.VariablesReference = NewHandle(Kind.Table, null, eval.Keep());
                break;
            case LuaApi.TFunction: v.Value = FunctionText(index); v.Type = "function"; break;
            case LuaApi.TUserData:
                var obj = eval.State.ObjectAt(e, index);
                if (obj is not null)
                {
                    var binding = obj is Array ? null : HostMembers.BindingOf(obj.GetType());
                    v.Type = obj is Array a ? a.GetType().GetElementType()?.Name + "[]" : binding?.Name ?? "host object";
                    v.Value = obj is Array arr ? $"{v.Type} (Length {arr.Length})" : v.Type;
                    // An object of an unbound type gets no handle, as there would be no members to
                    // list under it.
                    if (obj is Array || binding is not null)
                    {
                        LuaApi.lua_pushvalue(e, index);
                        v.VariablesReference = NewHandle(Kind.Host, null, eval.Keep());
                    }
                }
                else
                {
                    v.Type = "userdata";
                    v.Value = eval.State.IsDestroyedHandle(e, index) ? "host object (destroyed)" : "userdata";
                }

                break;
            case LuaApi.TThread:
                v.Type = "thread";
                v.Value = "coroutine (" + ThreadStatus(LuaApi.lua_tothread(e, index)) + ")";
                break;
            default: v.Value = Arg.LuaTypeName(e, index); v.Type = v.Value; break;
        }

        return v;
    }

    /// <summary>
    /// Builds the one-line summary, showing the size for entries 1 to n and up to four others: {10,
    /// 20, 30, x = 1} reads as "table [3] { x = 1 }" and an empty table as "{}". The index must be
    /// absolute, since the walk pushes keys and values above the table.
    /// </summary>
    private string Preview(int index, long n)
    {
        var e = eval.Thread;
        var sb = new StringBuilder(n > 0 ? $"table [{n}] {{" : "{");
        int shown = 0;
        LuaApi.lua_checkstack(e, 4);
        LuaApi.lua_pushnil(e);
        while (LuaApi.lua_next(e, index) != 0)
        {
            if (shown == 4)
            {
                // Stopping in mid-walk leaves both key and value on the stack, hence two pops.
                LuaApi.Pop(e, 2);
                sb.Append(", …");
                break;
            }

            if (LuaApi.lua_isinteger(e, -2) != 0 && LuaApi.lua_tointegerx(e, -2, null) is long k && k >= 1 && k <= n)
            {
                LuaApi.Pop(e, 1);
                continue;
            }

            sb.Append(shown == 0 ? " " : ", ").Append(KeyText(e, -2)).Append(" = ").Append(Short(-1));
            shown++;
            LuaApi.Pop(e, 1);
        }

        return sb.Append(shown > 0 ? " }" : "}").ToString();
    }

    /// <summary>
    /// Nested tables are named by type alone, so a preview does not descend into them and a table
    /// that contains itself causes no endless walk.
    /// </summary>
    private string Short(int index)
    {
        var e = eval.Thread;
        return LuaApi.lua_type(e, index) switch
        {
            LuaApi.TString => Quote(Truncate(ScriptState.ToText(e, index) ?? "", 24)),
            LuaApi.TNumber => NumberText(e, index),
            LuaApi.TBoolean => LuaApi.lua_toboolean(e, index) != 0 ? "true" : "false",
            LuaApi.TUserData => eval.State.ObjectAt(e, index) is { } o
                ? HostMembers.BindingOf(o.GetType())?.Name ?? "userdata" : "userdata",
            _ => Arg.LuaTypeName(e, index),
        };
    }

    /// <summary>
    /// The limit counts the characters kept; a cut string is one longer because of the ellipsis.
    /// </summary>
    private static string Truncate(string s, int max) => s.Length <= max ? s : s[..max] + "…";

    private static string NumberText(nint e, int index)
    {
        // Integers are printed from their 64-bit value, because a double could not hold them all:
        // 9007199254740993 would come out as 9007199254740992.
        if (LuaApi.lua_isinteger(e, index) != 0)
        {
            return LuaApi.lua_tointegerx(e, index, null).ToString(CultureInfo.InvariantCulture);
        }

        // As Lua writes it ("%.14g"): 0.1, 1e+20, 3.0 stays "3.0".
        double d = LuaApi.lua_tonumberx(e, index, null);
        if (double.IsNaN(d))
        {
            return d.ToString(CultureInfo.InvariantCulture) == "NaN" ? "nan" : "-nan";
        }

        if (double.IsInfinity(d))
        {
            return d > 0 ? "inf" : "-inf";
        }

        var text = d.ToString("G14", CultureInfo.InvariantCulture);
        return text.Contains('.') || text.Contains('E') ? text.Replace("E", "e", StringComparison.Ordinal) : text + ".0";
    }

    /// <summary>
    /// Cuts first and escapes afterwards, so an escape sequence is never split; the result can
    /// therefore be longer than MaxString. Other control characters become decimal escapes, for
    /// example \27 for character 27.
    /// </summary>
    public static string Quote(string s)
    {
        var sb = new StringBuilder("\"");
        foreach (var c in Truncate(s, MaxString))
        {
            sb.Append(c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ when char.IsControl(c) => $"\\{(int)c}",
                _ => c.ToString(),
            });
        }

        return sb.Append('"').ToString();
    }

    private string FunctionText(int index)
    {
        var e = eval.Thread;
        LuaDebug ar;
        // With ">" Lua takes the function from the top of the stack and removes it, so a copy is
        // pushed to be consumed.
        LuaApi.lua_pushvalue(e, index);
        LuaDebug.Info(e, ">S", &ar);
        var chunk = LuaDebug.Text(ar.Source) ?? "?";
        if (LuaDebug.Text(ar.What) == "C")
        {
            return "function [C]";
        }

        return $"function <{ScriptSources.ShortName(chunk, chunk.StartsWith('@') ? sources.FileOf(chunk) : null)}:{ar.LineDefined}>";
    }

    private static string ThreadStatus(nint co)
    {
        int status = LuaApi.lua_status(co);
        if (status == LuaApi.Yield)
        {
            return "suspended";
        }

        // A status that is neither Yield nor Ok is the error code the coroutine ended with.
        if (status != LuaApi.Ok)
        {
            return "dead, with an error";
        }

        LuaDebug ar;
        return LuaDebug.AtLevel(co, 0, &ar) ? "running or normal" : "dead";
    }

    // ---- evaluation and assignment ---------------------------------------------------------------------------

    /// <summary>Evaluates an editor's expression (or statement) in a frame (default: the top Lua frame); its first
    /// result, expandable while the hold lasts. Assignments to the frame's locals and upvalues are written back.</summary>
    public EvaluateBody Evaluate(int? frameId, string expression)
    {
        var frame = frameId is { } id ? FrameById(id) : TopLuaFrame;
        var e = eval.Thread;
        int top = LuaApi.lua_gettop(e);
        try
        {
            int n = RunInFrame(frame, expression);
            // Statements such as x = 5 return nothing, so there is no value to describe, though
            // their assignments have been carried out.
            if (n == 0)
            {
                return new EvaluateBody { Result = "(no value)" };
            }

            var v = Describe("", top + 1);
            // This query runs when Join walks it, which happens before the finally block clears
            // the results. Further results add to the text; the handle given to the editor is that
            // of the first one.
            var rest = Enumerable.Range(1, n - 1).Select(i => Describe("", top + 1 + i).Value);
            return new EvaluateBody
            {
                Result = string.Join(", ", [v.Value, .. rest]),
                Type = v.Type,
                VariablesReference = v.VariablesReference,
                IndexedVariables = v.IndexedVariables,
            };
        }
        finally
        {
            LuaApi.lua_settop(e, top);
        }
    }

    /// <summary>Whether a breakpoint's condition holds in the stopped frame; a failing condition counts as true
    /// (the stop shows why) and its error is given.</summary>
    public bool Condition(string expression, out string? error)
    {
        error = null;
        var e = eval.Thread;
        int top = LuaApi.lua_gettop(e);
        try
        {
            int n = RunInFrame(TopLuaFrame, expression);
            // Follows Lua's truth rules: nil and false fail, while 0 and the empty string hold.
            // Text that returns nothing counts as false.
            return n > 0 && LuaApi.lua_toboolean(e, top + 1) != 0;
        }
        catch (EvaluationException ex)
        {
            error = ex.Message;
            return true;
        }
        finally
        {
            LuaApi.lua_settop(e, top);
        }
    }

    /// <summary>A log point's text: each {expression} replaced by its value in the stopped frame.</summary>
    public string Interpolate(string template)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < template.Length; i++)
        {
            // The expression reaches to the nearest closing brace. An opening brace without one is
            // copied as ordinary text.
            int close = template[i] == '{' ? template.IndexOf('}', i + 1) : -1;
            if (close < 0)
            {
                sb.Append(template[i]);
                continue;
            }

            try
            {
                var value = Evaluate(null, template[(i + 1)..close]).Result;
                // A string result loses its surrounding quotes so that it reads as part of the
                // message; the escapes Quote made inside it remain.
                sb.Append(value.Length > 1 && value[0] == '"' ? value[1..^1] : value);
            }
            catch (EvaluationException ex)
            {
                // An expression that fails puts its error in its place, and the rest of the
                // template is still filled in.
                sb.Append("{error: ").Append(ex.Message).Append('}');
            }

            i = close;
        }

        return sb.ToString();
    }

    /// <summary>Runs text in the frame's scope; its results are left on the evaluation thread (their count returned).</summary>
    private int RunInFrame(Frame? frame, string text)
    {
        var e = eval.Thread;
        int top = LuaApi.lua_gettop(e);
        LuaApi.lua_checkstack(e, 16);
        var locals = new Dictionary<string, int>(StringComparer.Ordinal);
        var upvalues = new Dictionary<string, int>(StringComparer.Ordinal);
        LuaApi.lua_createtable(e, 0, 8); // top + 1: locals' boxes
        LuaApi.lua_createtable(e, 0, 8); // top + 2: upvalues' boxes
        LuaDebug ar;
        // Without a live Lua frame (none given, a C function, a label or a level that is gone)
        // both box tables stay empty, so names resolve to globals.
        bool live = frame is { IsC: false, IsLabel: false } && LuaDebug.AtLevel(frame.Thread, frame.Level, &ar);
        if (live)
        {
            foreach (var (name, n) in LocalsOf(frame!.Thread, &ar))
            {
                if (n < 0)
                {
                    continue;
                }

                PushLocal(frame.Thread, &ar, n);
                // When a name is declared twice, the later local replaces the earlier one in the
                // box table and in the dictionary alike, so reading and writing back both concern
                // the innermost declaration.
                Box(top + 1, name);
                locals[name] = n;
            }

            PushFunction(frame);
            int fn = LuaApi.lua_gettop(e);
            for (int n = 1; ; n++)
            {
                var p = LuaApi.lua_getupvalue(e, fn, n);
                if (p == null)
                {
                    break;
                }

                var name = LuaDebug.Text(p)!;
                // A local hides an upvalue of the same name, as in the script itself.
                if (name.Length == 0 || name == "_ENV" || locals.ContainsKey(name))
                {
                    LuaApi.Pop(e, 1);
                    continue;
                }

                Box(top + 2, name);
                upvalues[name] = n;
            }

            LuaApi.Pop(e, 1);
        }

        eval.PushHelper("env");
        LuaApi.lua_pushvalue(e, top + 1);
        LuaApi.lua_pushvalue(e, top + 2);
        LuaApi.lua_rawgeti(e, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
        eval.Call(3, 1); // top + 3: the scope
        eval.PushHelper("run");
        ScriptState.PushString(e, text);
        LuaApi.lua_pushvalue(e, top + 3);
        // An error throws here, before the write-back: locals and upvalues assigned up to that
        // point keep their old values in the script, while globals were set directly. The values
        // left on the stack are for the caller to clear.
        eval.Call(2, LuaApi.MultipleResults);
        int results = LuaApi.lua_gettop(e) - (top + 3);
        if (live)
        {
            WriteBack(frame!, top + 1, locals, top + 2, upvalues);
        }

        // The results move down over the scope's three tables.
        for (int i = 0; i < 3; i++)
        {
            // Each turn lifts the lowest slot to the top and pops it. Two results at top + 4 and
            // top + 5 thus end up at top + 1 and top + 2, where the callers look for them.
            LuaApi.lua_rotate(e, top + 1, -1);
            LuaApi.Pop(e, 1);
        }

        return results;
    }

    /// <summary>Wraps the value on top in a box { value } stored under <paramref name="name"/> in the table at
    /// <paramref name="table"/>.</summary>
    private void Box(int table, string name)
    {
        var e = eval.Thread;
        // The box exists even when the value is nil, and this is what lets a local holding nil
        // still hide a global of the same name. The table index has to be absolute, as the stack
        // grows here before it is used.
        LuaApi.lua_createtable(e, 1, 1);
        LuaApi.lua_rotate(e, -2, 1);
        LuaApi.lua_rawseti(e, -2, 1);
        ScriptState.PushString(e, name);
        LuaApi.lua_rotate(e, -2, 1);
        LuaApi.lua_rawset(e, table);
    }

    /// <summary>
    /// Stores back just the variables whose box was marked dirty, by the numbers noted when the
    /// boxes were filled; untouched ones are not written.
    /// </summary>
    private void WriteBack(Frame frame, int localBoxes, Dictionary<string, int> locals, int upvalueBoxes, Dictionary<string, int> upvalues)
    {
        var e = eval.Thread;
        LuaDebug ar;
        if (!LuaDebug.AtLevel(frame.Thread, frame.Level, &ar))
        {
            return;
        }

        foreach (var (name, n) in locals)
        {
            if (DirtyValue(localBoxes, name))
            {
                LuaApi.lua_checkstack(frame.Thread, 2);
                LuaApi.lua_xmove(e, frame.Thread, 1);
                // On a null answer Lua has left the value on the stack, so it must be popped to
                // keep the script's stack balanced. The upvalue loop below does the same on the
                // evaluation thread.
                if (LuaApi.lua_setlocal(frame.Thread, &ar, n) == null)
                {
                    LuaApi.Pop(frame.Thread, 1);
                }
            }
        }

        if (upvalues.Count == 0 || !PushFunction(frame))
        {
            return;
        }

        int fn = LuaApi.lua_gettop(e);
        foreach (var (name, n) in upvalues)
        {
            if (DirtyValue(upvalueBoxes, name))
            {
                if (LuaApi.lua_setupvalue(e, fn, n) == null)
                {
                    LuaApi.Pop(e, 1);
                }
            }
        }

        LuaApi.Pop(e, 1);
    }

    /// <summary>When the box of <paramref name="name"/> was assigned to, pushes its new value and answers true.</summary>
    private bool DirtyValue(int boxes, string name)
    {
        var e = eval.Thread;
        ScriptState.PushString(e, name);
        LuaApi.lua_rawget(e, boxes);
        ScriptState.PushString(e, "dirty");
        LuaApi.lua_rawget(e, -2);
        bool dirty = LuaApi.lua_toboolean(e, -1) != 0;
        LuaApi.Pop(e, 1);
        if (!dirty)
        {
            LuaApi.Pop(e, 1);
            return false;
        }

        // The box is still below its value; swapping the two and popping leaves the value alone on
        // top, ready to be moved or stored.
        LuaApi.lua_rawgeti(e, -1, 1);
        LuaApi.lua_rotate(e, -2, 1);
        LuaApi.Pop(e, 1);
        return true;
    }

    /// <summary>Sets a variable of a scope, table or host object to the value of an expression (in the stopped frame).</summary>
    public SetVariableBody SetVariable(int reference, string name, string expression)
    {
        var h = HandleById(reference);
        var e = eval.Thread;
        int top = LuaApi.lua_gettop(e);
        try
        {
            // For a variable in a scope the expression runs in that scope's own frame; tables,
            // globals and host objects carry no frame and use the top Lua frame.
            int n = RunInFrame(h.Frame ?? TopLuaFrame, expression);
            if (n == 0)
            {
                LuaApi.lua_pushnil(e);
            }

            // Keeps exactly one value, the first result or the nil pushed above, at a known slot.
            LuaApi.lua_settop(e, top + 1);
            int value = top + 1;
            switch (h.Kind)
            {
                case Kind.Locals: SetLocal(h.Frame!, name, value); break;
                case Kind.Upvalues: SetUpvalue(h.Frame!, name, value); break;
                case Kind.Host:
                    LuaApi.lua_rawgeti(e, LuaApi.RegistryIndex, h.Ref);
                    eval.SetMember(LuaApi.lua_gettop(e), name, value);
                    break;
                default:
                    LuaApi.lua_rawgeti(e, LuaApi.RegistryIndex, h.Ref);
                    PushKey(name);
                    LuaApi.lua_pushvalue(e, value);
                    // A raw store, so no __newindex runs, and assigning nil removes the key.
                    // Table, key and value lie in that order, which puts the table at -3.
                    LuaApi.lua_rawset(e, -3);
                    break;
            }

            // Describes the value the expression gave, without reading the variable back.
            var v = Describe(name, value);
            return new SetVariableBody
            {
                Value = v.Value,
                Type = v.Type,
                VariablesReference = v.VariablesReference,
                IndexedVariables = v.IndexedVariables,
            };
        }
        finally
        {
            LuaApi.lua_settop(e, top);
        }
    }

    private void SetLocal(Frame f, string name, int value)
    {
        var e = eval.Thread;
        LuaDebug ar;
        if (!LuaDebug.AtLevel(f.Thread, f.Level, &ar))
        {
            throw new EvaluationException("the frame is gone");
        }

        // The last match is taken because the innermost of several locals with one name comes
        // latest. Extra arguments are matched by their shown form, so ...[2] finds number -2.
        var match = LocalsOf(f.Thread, &ar).LastOrDefault(l => l.Name == name || (l.N < 0 && name == $"...[{-l.N}]"));
        if (match.Name is null)
        {
            throw new EvaluationException($"no local '{name}' in this frame");
        }

        LuaApi.lua_pushvalue(e, value);
        LuaApi.lua_checkstack(f.Thread, 2);
        LuaApi.lua_xmove(e, f.Thread, 1);
        if (LuaApi.lua_setlocal(f.Thread, &ar, match.N) == null)
        {
            LuaApi.Pop(f.Thread, 1);
        }
    }

    private void SetUpvalue(Frame f, string name, int value)
    {
        var e = eval.Thread;
        if (!PushFunction(f))
        {
            throw new EvaluationException("the frame is gone");
        }

        // Walks the upvalues by number until the name, or the [n] form of a nameless one, matches.
        // The function stays on the stack here, and SetVariable removes it.
        int fn = LuaApi.lua_gettop(e);
        for (int n = 1; ; n++)
        {
            var p = LuaApi.lua_getupvalue(e, fn, n);
            if (p == null)
            {
                throw new EvaluationException($"no upvalue '{name}' in this frame's function");
            }

            LuaApi.Pop(e, 1);
            var upName = LuaDebug.Text(p);
            if (upName == name || (upName?.Length == 0 && name == $"[{n}]"))
            {
                LuaApi.lua_pushvalue(e, value);
                LuaApi.lua_setupvalue(e, fn, n);
                return;
            }
        }
    }

    /// <summary>Pushes the table key a variable's name stands for: name, [12], [1.5], ["text"], [true].</summary>
    private void PushKey(string name)
    {
        var e = eval.Thread;
        if (name.Length > 2 && name[0] == '[' && name[^1] == ']')
        {
            var inner = name[1..^1];
            // Integers are tried before doubles, so [12] gives an integer key and [1.5] falls
            // through to the second attempt. A string key that looks like a number has quotes
            // inside its brackets and fails both.
            if (long.TryParse(inner, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long i))
            {
                LuaApi.lua_pushinteger(e, i);
                return;
            }

            if (double.TryParse(inner, NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
            {
                LuaApi.lua_pushnumber(e, d);
                return;
            }

            if (inner is "true" or "false")
            {
                LuaApi.lua_pushboolean(e, inner == "true" ? 1 : 0);
                return;
            }

            if (inner.Length >= 2 && inner[0] == '"' && inner[^1] == '"')
            {
                ScriptState.PushString(e, Unquote(inner[1..^1]));
                return;
            }

            // Reached for names such as [metatable] or a key shown by its address, from which the
            // key itself cannot be recovered.
            throw new EvaluationException($"'{name}' names a key that cannot be set here");
        }

        ScriptState.PushString(e, name);
    }

    private static string Unquote(string s) =>
        s.Replace("\\\"", "\"", StringComparison.Ordinal).Replace("\\n", "\n", StringComparison.Ordinal)
            .Replace("\\t", "\t", StringComparison.Ordinal).Replace("\\\\", "\\", StringComparison.Ordinal);

    /// <summary>Lets go of every value the hold's variable references kept.</summary>
    public void Release()
    {
        foreach (var h in handles)
        {
            // Locals and Upvalues handles have a reference of 0, which stands for no anchored
            // value. Passing it to Drop would put slot 0 among the registry's free references.
            if (h.Ref > 0)
            {
                eval.Drop(h.Ref);
            }
        }

        handles.Clear();
    }
}
