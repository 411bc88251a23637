namespace Kx.App.Tests;

/// <summary>
/// <c>kxhost uitest run</c> replays with the embedded demo server and services the window has, so a case that checks
/// what a service fills in (the title screen's remote config line) passes headless as it does in the window.
/// </summary>
public sealed class UiTestServicesTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);
    private readonly TempFolder data = new("kx-uitest-data");

    public void Dispose()
    {
        var store = Kx.Engine.Platform.AppState.StoreDataPathFor(data.Path);
        if (Directory.Exists(store))
        {
            Directory.Delete(store, recursive: true);
        }

        data.Dispose();
    }

    [Theory]
    [InlineData(false, 0, "title_services: 2/2 step(s) replayed, 0 difference(s), 0 other error(s): passed")]
    [InlineData(true, 1, "!= remote config: no service (started with --no-server) text")]
    public void A_case_that_checks_the_services_panel_replays_with_the_services_embedded(bool noServer, int code, string line)
    {
        string[] args = ["uitest", "run", "title_services", "--workspace", Path.Combine(RepoPaths.SampleWorkspace, "Client"),
            "--content", RepoPaths.Content, "--data-dir", data.Path];
        using var run = ChildProcess.Start("kxhost.dll", noServer ? [.. args, "--no-server"] : args);
        Assert.Equal(code, run.WaitForExit(Patience));
        Assert.Contains(line, run.Output, StringComparison.Ordinal);
    }
}
