using System.Text.Json;

namespace Kx.Cluster.Tests;

/// <summary>
/// The battle workers carry no platform services: neither the cluster nor the host it plays battles with depends,
/// directly or through another project, on the desktop services, the browser driver or SQLite. Read from each project's
/// restore result (obj/project.assets.json), which lists every package and project it depends on.
/// </summary>
public sealed class WorkerPackageTests
{
    // Package (or project) names that belong behind the services seam, by prefix.
    private static readonly string[] Forbidden =
        ["Kx.Services.Desktop", "PuppeteerSharp", "WebDriverBiDi", "Microsoft.Data.Sqlite", "SQLitePCLRaw"];

    [Theory]
    [InlineData("Kx.Cluster")]
    [InlineData("Kx.Host")]
    public void A_project_the_worker_is_built_from_depends_on_no_desktop_service_browser_driver_or_sqlite(string project)
    {
        var assets = Path.Combine(RepoPaths.Root, "src", project, "obj", "project.assets.json");
        Assert.True(File.Exists(assets), assets + " is missing: restore the solution first");
        using var document = JsonDocument.Parse(File.ReadAllText(assets));
        var libraries = document.RootElement.GetProperty("libraries").EnumerateObject().Select(p => p.Name[..p.Name.IndexOf('/')]).ToList();
        Assert.Contains("Kx.Engine", libraries); // the list is the whole closure, projects included
        var behindTheSeam = libraries.Where(name => Forbidden.Any(f => name.StartsWith(f, StringComparison.OrdinalIgnoreCase)));
        Assert.Equal([], behindTheSeam);
    }
}
