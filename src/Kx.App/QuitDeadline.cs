using System.Globalization;
using System.Runtime.InteropServices;
using Kx.Engine;
using Kx.Engine.Platform;
using Kx.Host.Core;
using Kx.Host.DevLoop;

namespace Kx.App;

/// <summary>
/// Quitting always ends the process. Once a quit is asked for (SIGTERM or SIGINT, the window's close, a script's
/// <c>os.exit</c>: the world's quit, seen by <see cref="Watch"/>; or the run returning), the quit steps and the rest
/// of the shutdown have <see cref="Grace"/> (launch setting <c>quitGraceMs</c>, default 5,000 ms); past it the process
/// exits whatever is still running (a script stuck where no budget reaches it, a quit step waiting on a peer), with
/// the status the quit asked for (<c>os.exit</c>'s code, else 0), after logging why. A relaunch (a saved script with
/// --watch) is no quit, and commands without a world (workers, batch tools) keep their own signal handling.
/// Process-wide; kxhost only (a test's world quitting must not end its test run).
/// </summary>
internal static class QuitDeadline
{
    public const string GraceSetting = "quitGraceMs";
    private static readonly Lock Gate = new();
    private static Timer? deadline;
    private static Func<int>? status;

    /// <summary>How long a quit may take; from <see cref="GraceSetting"/> once <see cref="Configure"/> has read it.</summary>
    public static TimeSpan Grace { get; private set; } = TimeSpan.FromSeconds(5);

    /// <summary>Reads the grace from the launch settings (a positive number of milliseconds).</summary>
    public static void Configure(IReadOnlyDictionary<string, string> settings)
    {
        if (settings.TryGetValue(GraceSetting, out var text)
            && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long ms) && ms > 0)
        {
            Grace = TimeSpan.FromMilliseconds(ms);
        }
    }

    /// <summary>Starts the countdown (once; later calls keep the first one's time) for the reason given; with
    /// <paramref name="code"/> the process exits with it rather than with the watched world's status.</summary>
    public static void Begin(string reason, int? code = null)
    {
        lock (Gate)
        {
            if (code is { } fixedCode)
            {
                status = () => fixedCode;
            }

            if (deadline is not null)
            {
                return;
            }

            var grace = Grace;
            using (ExecutionContext.SuppressFlow())
            {
                deadline = new Timer(_ => Expire(reason, grace), null, grace, Timeout.InfiniteTimeSpan);
            }
        }
    }

    /// <summary>
    /// Watches <paramref name="world"/> until disposed: its quit (whatever asked for it: a signal, the window, a script)
    /// starts the countdown, with the exit status it carries. Checked every 20 ms from a timer thread, so a main thread
    /// stuck in a script is no obstacle; once disposed (the run is over, or a relaunch follows) it starts nothing.
    /// </summary>
    public static IDisposable Watch(World world)
    {
        lock (Gate)
        {
            status = () => ExitStatus.Of(world) ?? 0;
        }

        return new Watcher(world);
    }

    private sealed class Watcher : IDisposable
    {
        private readonly Lock check = new();
        private readonly World world;
        private readonly Timer timer;
        private bool stopped;

        public Watcher(World world)
        {
            this.world = world;
            using (ExecutionContext.SuppressFlow())
            {
                timer = new Timer(_ => Check(), null, 20, 20);
            }
        }

        private void Check()
        {
            lock (check)
            {
                if (stopped || !world.QuitRequested)
                {
                    return;
                }

                using (world.Enter())
                {
                    if (Relaunch.IsPending)
                    {
                        return;
                    }
                }

                stopped = true;
                Begin("the quit steps of the run");
            }
        }

        public void Dispose()
        {
            lock (check)
            {
                stopped = true;
            }

            timer.Dispose();
        }
    }

    private static void Expire(string reason, TimeSpan grace)
    {
        int code;
        lock (Gate)
        {
            code = status?.Invoke() ?? 0;
        }

        try
        {
            Log.Error($"kxhost: {reason} did not end within {grace.TotalMilliseconds:0} ms; exiting now with status {code}");
        }
        catch (Exception)
        {
            // The exit matters more than its line.
        }

        // The shutdown's own handlers get two more seconds; then the process ends where it stands.
        var last = new Thread(() =>
        {
            Thread.Sleep(2000);
            try
            {
                Exit(code);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Environment.FailFast("kxhost: the process did not end after its quit");
            }
        })
        { IsBackground = true, Name = "kxhost quit deadline" };
        last.Start();
        Environment.Exit(code);
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void Exit(int status);
}
