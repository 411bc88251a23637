namespace Kx.DemoServer.Services;

/// <summary>Where the demo services find and keep their files.</summary>
public sealed class DemoServiceOptions
{
    /// <summary>The folder served as content bundles; none when absent.</summary>
    public string? BundleFolder { get; init; }

    /// <summary>The folder for the services' own state (configuration document, event store); created when needed.</summary>
    public string DataFolder { get; init; } = Path.Combine(Path.GetTempPath(), "kxhost-demo-services");

    /// <summary>The folder of the publisher's database (accounts, token hashes, credited orders); null: <see cref="DataFolder"/>.
    /// kxhost keeps it beside its persistent folder, where scripts do not reach.</summary>
    public string? PublisherFolder { get; init; }

    /// <summary>The desktop store's public key file (PEM), read at each purchase transfer; none refuses every transfer.</summary>
    public string? StorePublicKeyFile { get; init; }
}
