using System.Globalization;
using Kx.Host.Tools.Batch;
using Spectre.Console;
using Spectre.Console.Rendering;

namespace Kx.App;

/// <summary>
/// Progress as a live bar on a terminal (Spectre.Console): description, bar, percentage, "done/total unit", rate per
/// second and time left. The bar draws on its own thread from the job's latest count; <see cref="End"/> waits for
/// its last frame, so what the command prints next comes below it.
/// </summary>
internal sealed class ConsoleProgress : IToolProgress
{
    private readonly Lock gate = new();
    private ProgressTask? task;
    private Task? drawing;
    private TaskCompletionSource? finished;

    /// <summary>
    /// The live bar when standard output is an interactive terminal, else plain lines: a bar line per tenth and a timed line
    /// every <paramref name="every"/> (zero: none).
    /// </summary>
    public static IToolProgress ForConsole(TimeSpan every) =>
        !Console.IsOutputRedirected && AnsiConsole.Profile.Capabilities.Interactive ? new ConsoleProgress()
            : new LineProgress(Console.Out, every);

    public void Begin(string unit, long total)
    {
        End();
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate)
        {
            finished = done;
        }

        drawing = AnsiConsole.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new CountColumn(unit),
                new RateColumn(unit), new RemainingTimeColumn())
            .StartAsync(async ctx =>
            {
                lock (gate)
                {
                    task = ctx.AddTask(unit, maxValue: Math.Max(1, total));
                }

                started.SetResult();
                await done.Task.ConfigureAwait(false);
                ctx.Refresh();
            });
        started.Task.Wait();
    }

    public void Report(long done)
    {
        lock (gate)
        {
            if (task is not null)
            {
                task.Value = done;
            }
        }
    }

    public void End()
    {
        TaskCompletionSource? done;
        lock (gate)
        {
            done = finished;
            finished = null;
            task?.StopTask();
            task = null;
        }

        if (done is null)
        {
            return;
        }

        done.SetResult();
        drawing?.Wait();
        drawing = null;
    }

    /// <summary>"done/total unit".</summary>
    private sealed class CountColumn(string unit) : ProgressColumn
    {
        public override IRenderable Render(RenderOptions options, ProgressTask task, TimeSpan deltaTime) =>
            new Text(string.Create(CultureInfo.InvariantCulture, $"{task.Value:0}/{task.MaxValue:0} {unit}"));
    }

    /// <summary>Items per second over the last samples.</summary>
    private sealed class RateColumn(string unit) : ProgressColumn
    {
        public override IRenderable Render(RenderOptions options, ProgressTask task, TimeSpan deltaTime) =>
            new Text(task.Speed is { } speed ? string.Create(CultureInfo.InvariantCulture, $"{speed:0} {unit}/s") : "-",
                new Style(Color.Grey));
    }
}
