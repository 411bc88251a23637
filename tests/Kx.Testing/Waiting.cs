using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Kx.Engine;

namespace Kx.Testing;

/// <summary>
/// The tests' one way to wait for work that ends on other threads (sockets, the thread pool, Chromium, a child
/// process): step the frames (or another per-frame pump) until a condition holds, in real time, with one time-out.
/// The condition is checked before each frame, so a condition that already holds steps nothing. On time-out the test
/// fails with a message naming what it waited for, how long and how many frames, and, when the caller gives one, the
/// state it saw last (a status line, the events so far).
/// </summary>
public static class Waiting
{
    /// <summary>30 s: CI machines are slow and share their cores; a wait that holds returns as soon as it does.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    // Between frames of an asynchronous wait: long enough to leave the cores to a browser or server under test.
    private static readonly TimeSpan AsyncPause = TimeSpan.FromMilliseconds(5);

    /// <summary>Steps <paramref name="world"/> until <paramref name="condition"/> holds; fails after
    /// <paramref name="timeout"/> naming <paramref name="what"/>.</summary>
    public static void StepUntil(this World world, Func<bool> condition, TimeSpan timeout, string what, Func<string>? state = null) =>
        Until(world.Step, condition, timeout, what, state);

    /// <summary>Steps <paramref name="world"/> until <paramref name="condition"/> holds; fails after
    /// <see cref="DefaultTimeout"/> naming <paramref name="what"/> (by default the condition's source text).</summary>
    public static void StepUntil(this World world, Func<bool> condition, string? what = null, Func<string>? state = null,
        [CallerArgumentExpression(nameof(condition))] string conditionText = "") =>
        Until(world.Step, condition, DefaultTimeout, what ?? conditionText, state);

    /// <summary>Runs <paramref name="step"/> (one frame of whatever is being pumped) until
    /// <paramref name="condition"/> holds; fails after <paramref name="timeout"/> naming <paramref name="what"/>.</summary>
    public static void Until(Action step, Func<bool> condition, TimeSpan timeout, string what, Func<string>? state = null)
    {
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (!condition())
        {
            Check(clock, timeout, what, frames, state);
            step();
            frames++;
            // Leave the rest of the time slice to the threads doing the work waited for.
            Thread.Yield();
        }
    }

    /// <summary><see cref="Until(Action, Func{bool}, TimeSpan, string, Func{string})"/> with
    /// <see cref="DefaultTimeout"/>.</summary>
    public static void Until(Action step, Func<bool> condition, string? what = null, Func<string>? state = null,
        [CallerArgumentExpression(nameof(condition))] string conditionText = "") =>
        Until(step, condition, DefaultTimeout, what ?? conditionText, state);

    /// <summary>Waits, stepping nothing, until <paramref name="condition"/> holds (work of other threads or processes
    /// alone), backing off from spinning to short sleeps; fails after <paramref name="timeout"/> (by default
    /// <see cref="DefaultTimeout"/>) naming <paramref name="what"/>.</summary>
    public static void For(Func<bool> condition, string? what = null, TimeSpan? timeout = null, Func<string>? state = null,
        [CallerArgumentExpression(nameof(condition))] string conditionText = "")
    {
        var clock = Stopwatch.StartNew();
        var spinner = new SpinWait();
        while (!condition())
        {
            Check(clock, timeout ?? DefaultTimeout, what ?? conditionText, 0, state);
            spinner.SpinOnce(sleep1Threshold: 20);
        }
    }

    /// <summary>
    /// The result of <paramref name="task"/> where the test cannot await: inside a callback that the code under test
    /// calls synchronously. Waits at most <paramref name="timeout"/> (by default <see cref="DefaultTimeout"/>) for the
    /// task to end, failing naming <paramref name="what"/>; then returns its result or throws its exception. Everywhere
    /// else, await (blocking on a task is banned in tests).
    /// </summary>
    public static T Result<T>(Task<T> task, string what, TimeSpan? timeout = null)
    {
        For(() => task.IsCompleted, what, timeout);
#pragma warning disable RS0030 // the task has ended: this reads its result and blocks nothing
        return task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    /// <summary>Steps <paramref name="world"/> until the asynchronous <paramref name="condition"/> holds, pausing a
    /// few milliseconds between frames (for waits on a browser page); fails after <paramref name="timeout"/>
    /// (by default <see cref="DefaultTimeout"/>) naming <paramref name="what"/>.</summary>
    public static async Task StepUntilAsync(this World world, Func<Task<bool>> condition, string what, TimeSpan? timeout = null,
        Func<string>? state = null)
    {
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (!await condition())
        {
            Check(clock, timeout ?? DefaultTimeout, what, frames, state);
            world.Step();
            frames++;
            await Task.Delay(AsyncPause);
        }
    }

    /// <summary><see cref="StepUntilAsync(World, Func{Task{bool}}, string, TimeSpan?, Func{string})"/> for a
    /// condition that needs no awaiting.</summary>
    public static Task StepUntilAsync(this World world, Func<bool> condition, string what, TimeSpan? timeout = null,
        Func<string>? state = null) =>
        world.StepUntilAsync(() => Task.FromResult(condition()), what, timeout, state);

    private static void Check(Stopwatch clock, TimeSpan timeout, string what, long frames, Func<string>? state)
    {
        if (clock.Elapsed <= timeout)
        {
            return;
        }

        var message = string.Format(CultureInfo.InvariantCulture, "Timed out after {0:0.0} s waiting for {1}",
            clock.Elapsed.TotalSeconds, what);
        if (frames > 0)
        {
            message += string.Format(CultureInfo.InvariantCulture, " ({0} frames)", frames);
        }

        Assert.Fail(state is null ? message : message + "; last seen: " + state());
    }
}
