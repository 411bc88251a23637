using System.Collections;
using Kx.Engine.Platform;
using Kx.Engine.Routines;
using Kx.Host.Bridge;

namespace Kx.Host.Core;

/// <summary>
/// A Lua function run as a step-by-step routine of the host: each step resumes it as a coroutine, and what it
/// yields is the wait — nothing: the next frame; a number: that many seconds of game time; a host wait or an
/// operation (an <see cref="HttpRequest"/>, a <see cref="Routine"/>): as the engine waits on it. An error inside the
/// function ends the routine and is logged by the scheduler. Each step runs under the instruction budget.
/// </summary>
public sealed unsafe class LuaRoutine : IEnumerator
{
    // Wraps the function in a coroutine; the returned stepper answers (still running, yielded value).
    internal const string StepperSource = """
        return function(body)
          local co = coroutine.create(body)
          return function()
            local ok, value = coroutine.resume(co)
            if not ok then error(value, 0) end
            return coroutine.status(co) ~= 'dead', value
          end
        end
        """;

    private readonly ScriptFunction step;
    private object? current;

    internal LuaRoutine(ScriptState state, ScriptFunction body)
    {
        step = state.MakeStepper(body);
    }

    public object? Current => current;

    public bool MoveNext()
    {
        var l = step.Begin(out int top);
        try
        {
            step.Invoke(l, 0, 2);
            bool running = LuaApi.lua_toboolean(l, -2) != 0;
            object? yielded = LuaApi.lua_type(l, -1) == LuaApi.TNumber
                ? new WaitSeconds(LuaApi.lua_tonumberx(l, -1, null))
                : step.State.ToObject(l, -1);
            current = yielded;
            return running;
        }
        finally
        {
            step.End(l, top);
        }
    }

    public void Reset() => throw new NotSupportedException("A Lua routine cannot be restarted; make a new one.");
}
