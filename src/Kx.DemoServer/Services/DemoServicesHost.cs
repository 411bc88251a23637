using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kx.DemoServer.Services;

/// <summary>
/// The one HTTP host of the demo services (ASP.NET Core's Kestrel), bound to the loopback address only, on a free port
/// unless one is given. kxhost embeds it beside the demo game server; the console program runs it alone. Each
/// <see cref="IDemoService"/> mounts its endpoints under its own path prefix.
/// </summary>
public sealed class DemoServicesHost : IAsyncDisposable, IDisposable
{
    private readonly WebApplication app;

    /// <param name="services">The services to mount.</param>
    /// <param name="port">The port to bind on 127.0.0.1; 0 picks a free one.</param>
    /// <param name="log">Where request-level errors go (nothing when absent).</param>
    public DemoServicesHost(IEnumerable<IDemoService> services, int port = 0, Action<string>? log = null)
    {
        var list = services.ToList();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        if (log is not null)
        {
            builder.Logging.AddProvider(new LineLoggerProvider(log));
        }
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        // The owner starts and stops the host: the default console lifetime would take SIGTERM and Ctrl+C for itself,
        // stop serving and leave the owner's program waiting for a stop it never hears of.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedHostLifetime>();
        foreach (var service in list)
        {
            service.ConfigureServices(builder.Services);
        }
        // A body the services cannot read is answered with its reason (BadRequestAnswers); a JSON null for a member
        // that may not be null is such a body, not a crash further in.
        builder.Services.Configure<Microsoft.AspNetCore.Routing.RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.RespectNullableAnnotations = true);
        app = builder.Build();
        BadRequestAnswers.Use(app);
        foreach (var service in list)
        {
            service.Map(app);
        }
    }

    /// <summary>The base address, "http://127.0.0.1:PORT" without a trailing slash; valid after <see cref="Start"/>.</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>The bound port; valid after <see cref="Start"/>.</summary>
    public int Port { get; private set; }

    /// <summary>Starts serving; returns once the port is bound. Throws when the port is taken.</summary>
    public void Start()
    {
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var uri = new Uri(address);
        Port = uri.Port;
        BaseUrl = "http://127.0.0.1:" + Port;
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        using var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await app.StopAsync(stopping.Token).ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    private sealed class LineLoggerProvider(Action<string> log) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new LineLogger(log);

        public void Dispose()
        {
        }
    }

    private sealed class LineLogger(Action<string> log) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                log(logLevel + " " + formatter(state, exception));
            }
        }
    }
}
