using Kx.DemoServer.Services;
using Kx.Engine.Platform;
using Kx.Host.Core;

namespace Kx.Host.Tests.Services;

/// <summary>
/// A headless host world with a root manager and the demo services on loopback, their addresses set as launch
/// settings the way kxhost sets them; the platform services are the desktop's unless the test gives others.
/// </summary>
internal sealed class ServiceWorld : IDisposable
{
    private readonly TempFolder data = new("kx-host-services");

    public ServiceWorld(bool isTest = true, HostServices? services = null)
    {
        Host = new HostFixture(services: services);
        var font = Path.Combine(Host.Content, BuiltIn.DefaultFont);
        Directory.CreateDirectory(Path.GetDirectoryName(font)!);
        File.Copy(Path.Combine(RepoPaths.Content, BuiltIn.DefaultFont), font);
        Set = new DemoServiceSet(new DemoServiceOptions { DataFolder = data.Path });
        Services = Set.Start();
        foreach (var (key, value) in Set.LaunchSettings(Services))
        {
            Host.World.App.SetSetting(key, value);
        }
        Root = Host.AddRoot(isTest);
        Host.Step();
    }

    public HostFixture Host { get; }

    public DemoServiceSet Set { get; }

    public DemoServicesHost Services { get; }

    public KxMgr Root { get; }

    /// <summary>Points the launch setting <paramref name="key"/> at a closed loopback port.</summary>
    public void Unreachable(string key) =>
        Host.World.App.SetSetting(key, "http://127.0.0.1:" + LoopbackHttpServer.ClosedPort() + "/x");

    public void Dispose()
    {
        Host.Dispose();
        Services.Dispose();
        data.Dispose();
    }
}
