using Kx.DemoServer.Services;

namespace Kx.Services.Desktop.Tests.DemoServices;

/// <summary>The demo services on a free loopback port with their own data folder, and a private folder for clients.</summary>
internal sealed class RunningServices : IDisposable
{
    private readonly TempFolder data = new("kx-services");

    public RunningServices()
    {
        Set = new DemoServiceSet(new DemoServiceOptions { DataFolder = data["server"] });
        Host = Set.Start();
    }

    public DemoServiceSet Set { get; }

    public DemoServicesHost Host { get; }

    /// <summary>A folder for the clients' own state (the game's private area).</summary>
    public string Client(string area) => data["client/" + area];

    public string Url(string key) => Set.LaunchSettings(Host).Single(s => s.Key == key).Value;

    public void Dispose()
    {
        Host.Dispose();
        data.Dispose();
    }
}
