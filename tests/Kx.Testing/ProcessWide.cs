namespace Kx.Testing;

/// <summary>
/// The name of each test project's one collection that runs alone, after the parallel ones: for tests that need
/// something the process has only once (the Raylib window, the working folder, a process-wide log sink, the
/// balancing tools' fixed roots such as Utility.ROOT_ANALYTIC and GenController.ostraUrl). Everything else runs
/// in parallel, each test with a world of its own. A project declares the collection itself (xunit finds
/// definitions in the test assembly only).
/// </summary>
public static class ProcessWide
{
    public const string Name = "ProcessWide";
}
