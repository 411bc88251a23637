using System.Net;
using System.Net.Security;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;

namespace Kx.Host;

/// <summary>
/// TLS client settings for the host's HTTP connections: the system's TLS client offering TLS 1.3, 1.2 and 1.1
/// (the system library may refuse 1.1 at its security level; the handshake then settles on 1.2 or 1.3), server
/// name indication for host names only, and the standard server-certificate check. A development server with its
/// own certificate can be trusted by naming that certificate (PEM or DER file) in <see cref="DevCertificateVariable"/>
/// or by setting <see cref="ExtraTrustedCertificate"/>; the certificate's name must still match the host.
/// </summary>
public static class SupportForTLS11TlsClient
{
    /// <summary>Environment variable holding the path of one extra trusted certificate (development servers).</summary>
    public const string DevCertificateVariable = "KXHOST_DEV_CERT";

#pragma warning disable SYSLIB0039 // TLS 1.1 is offered on purpose, for old servers of the game's publisher.
    /// <summary>Versions offered, newest first.</summary>
    public const SslProtocols OfferedProtocols = SslProtocols.Tls13 | SslProtocols.Tls12 | SslProtocols.Tls11;
#pragma warning restore SYSLIB0039

    static X509Certificate2? extra;
    static bool extraLoaded;
    static readonly object gate = new();

    /// <summary>One more certificate trusted as a root for server chains; null = the system store only.</summary>
    public static X509Certificate2? ExtraTrustedCertificate
    {
        get
        {
            lock (gate)
            {
                if (!extraLoaded) { extraLoaded = true; extra = LoadFromVariable(); }
                return extra;
            }
        }
        set { lock (gate) { extraLoaded = true; extra = value; } }
    }

    /// <summary>Settings for one TLS connection to <paramref name="address"/>'s host.</summary>
    public static SslClientAuthenticationOptions Create(Uri address, IReadOnlyList<SslApplicationProtocol>? protocols)
    {
        bool ipLiteral = address.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6 || IPAddress.TryParse(address.DnsSafeHost, out _);
        return new SslClientAuthenticationOptions
        {
            // The system client sends the target host as server name only when it is not an IP literal;
            // for IP literals the name is still used to match the certificate's IP entries.
            TargetHost = ipLiteral ? address.DnsSafeHost : address.IdnHost,
            EnabledSslProtocols = OfferedProtocols,
            ApplicationProtocols = protocols is null ? null : new List<SslApplicationProtocol>(protocols),
            CertificateRevocationCheckMode = X509RevocationMode.NoCheck,
            RemoteCertificateValidationCallback = Validate,
        };
    }

    static bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        // Only an untrusted chain can be rescued by the extra certificate; a wrong name or no certificate never.
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is not X509Certificate2 leaf) return false;
        var trusted = ExtraTrustedCertificate;
        if (trusted is null) return false;
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.Add(trusted);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain is not null)
            foreach (var element in chain.ChainElements) custom.ChainPolicy.ExtraStore.Add(element.Certificate);
        return custom.Build(leaf);
    }

    static X509Certificate2? LoadFromVariable()
    {
        var path = Environment.GetEnvironmentVariable(DevCertificateVariable);
        if (string.IsNullOrWhiteSpace(path)) return null;
        try { return X509CertificateLoader.LoadCertificateFromFile(path); }
        catch (Exception ex)
        {
            Engine.Log.Warning($"{DevCertificateVariable}: cannot read the certificate at {path}: {ex.Message}");
            return null;
        }
    }
}
