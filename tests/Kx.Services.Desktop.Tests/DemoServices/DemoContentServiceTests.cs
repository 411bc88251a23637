/*
 * Serves a temporary bundle folder through the demo services and fetches news, sheet and bundles
 * over HTTP. The folder is filled before the host starts and deleted after it stops. A text file
 * lies beside the bundle folder, as the target that requests leaving that folder must not reach.
 */
using System.Net;
using Kx.DemoServer.Services;

namespace Kx.Services.Desktop.Tests.DemoServices;

public sealed class DemoContentServiceTests : IAsyncLifetime
{
    private readonly TempFolder folder = new("kx-bundles");
    private readonly HttpClient http = new();
    /// <summary>
    /// xUnit awaits InitializeAsync before each test, so no test sees the null.
    /// </summary>
    private DemoServicesHost host = null!;

    public async Task InitializeAsync()
    {
        folder.Write("bundles/hero_1.bundle", [1, 2, 3]);
        folder.Write("secret-beside.txt", "no");
        host = new DemoServiceSet(new DemoServiceOptions { BundleFolder = folder["bundles"] }).Start();
    }

    public async Task DisposeAsync()
    {
        await host.DisposeAsync();
        http.Dispose();
        folder.Dispose();
    }

    [Fact]
    public async Task The_news_the_sample_sheet_and_a_bundle_are_served_at_their_launch_settings()
    {
        // This second set is not started; it just turns the running host's address into settings.
        var settings = new DemoServiceSet(new DemoServiceOptions()).LaunchSettings(host).ToDictionary();
        Assert.Equal(DemoServiceSet.DefaultNews, await http.GetStringAsync(settings["newsUrl"]));
        var sheet = await http.GetStringAsync(settings["sheetHost"] + "/spreadsheets/d/demo/export?format=tsv&gid=0");
        Assert.StartsWith("key\tnote\tEnglish(Origin)\tEnglish-en", sheet);
        Assert.Equal([1, 2, 3], await http.GetByteArrayAsync(settings["bundlesUrl"] + "hero_1.bundle"));
    }

    /// <summary>
    /// The cases are an unknown gid, an unknown format, a missing bundle, and two encoded forms of
    /// "..", one hiding the slash and one the dots.
    /// </summary>
    [Theory]
    [InlineData("/content/spreadsheets/d/demo/export?format=tsv&gid=42")]
    [InlineData("/content/spreadsheets/d/demo/export?format=csv&gid=0")]
    [InlineData("/content/bundles/missing.bundle")]
    [InlineData("/content/bundles/..%2Fsecret-beside.txt")]
    [InlineData("/content/bundles/%2E%2E/secret-beside.txt")]
    public async Task Unknown_sheets_and_names_outside_the_bundle_folder_are_not_found(string path)
    {
        using var response = await http.GetAsync(host.BaseUrl + path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
