namespace Kx.Host.Tools.Batch;

/// <summary>
/// Where a long headless tools job reports how far it is: one job at a time, <see cref="Begin"/> with its unit and
/// total, <see cref="Report"/> with the count done so far (from any thread), <see cref="End"/> once.
/// </summary>
public interface IToolProgress
{
    public void Begin(string unit, long total);

    public void Report(long done);

    public void End();
}
