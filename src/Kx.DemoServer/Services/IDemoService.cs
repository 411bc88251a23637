using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Kx.DemoServer.Services;

/// <summary>
/// One demo service mounted in the shared <see cref="DemoServicesHost"/>: it registers what it needs, then maps its
/// endpoints under its own path prefix (for example "/publisher", "/config"), so services never clash.
/// </summary>
public interface IDemoService
{
    /// <summary>Registers the service's own dependencies. Called once, before the host is built.</summary>
    public void ConfigureServices(IServiceCollection services)
    {
    }

    /// <summary>Maps the service's endpoints. Called once, after the host is built and before it starts.</summary>
    public void Map(WebApplication app);
}
