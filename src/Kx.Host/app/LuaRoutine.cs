using System.Collections;
using Kx.Engine;
using NLua;

namespace Kx.Host;

/// <summary>
/// A Lua function run as a step-by-step routine of the host: each step resumes it as a coroutine, and what it
/// yields is the wait — nothing: the next frame; a number: that many seconds of game time; a host wait or an
/// operation (an <see cref="HttpRequest"/>, a <see cref="Routine"/>): as the engine waits on it. An error inside the
/// function ends the routine and is logged by the scheduler. Made by <see cref="LuaMgr.Routine"/>.
/// </summary>
public sealed class LuaRoutine : IEnumerator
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

    private readonly LuaFunction step;
    private object? current;

    internal LuaRoutine(LuaFunction step) => this.step = step;

    public object? Current => current;

    public bool MoveNext()
    {
        var result = step.Call();
        bool running = result.Length > 0 && result[0] is true;
        object? yielded = result.Length > 1 ? result[1] : null;
        current = yielded switch
        {
            double seconds => new WaitSeconds(seconds),
            long seconds => new WaitSeconds(seconds),
            _ => yielded,
        };
        return running;
    }

    public void Reset() => throw new NotSupportedException("A Lua routine cannot be restarted; make a new one.");
}
