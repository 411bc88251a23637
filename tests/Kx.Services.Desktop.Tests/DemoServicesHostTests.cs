/*
 * Mounts a one-route service on a DemoServicesHost and fetches the route, which shows that the
 * host calls Map on the services it is given and offers a usable BaseUrl once Start has returned.
 */
using Kx.DemoServer.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kx.Services.Desktop.Tests;

public sealed class DemoServicesHostTests
{
    private sealed class Hello : IDemoService
    {
        public void Map(WebApplication app) => app.MapGet("/hello", () => Results.Text("hi"));
    }

    [Fact]
    public async Task A_mounted_service_answers_on_loopback()
    {
        await using var host = new DemoServicesHost([new Hello()]);
        host.Start();
        Assert.StartsWith("http://127.0.0.1:", host.BaseUrl);
        using var http = new HttpClient();
        Assert.Equal("hi", await http.GetStringAsync(host.BaseUrl + "/hello"));
    }
}
