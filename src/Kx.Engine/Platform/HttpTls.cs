using System.Net.Security;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Kx.Engine.Platform;

/// <summary>Makes the TLS client options of one connection: <paramref name="requestUri"/> is the https address
/// of the request that opens it, <paramref name="applicationProtocols"/> the protocols the HTTP layer offers
/// (http/1.1).</summary>
public delegate SslClientAuthenticationOptions HttpTlsClientFactory(Uri requestUri,
    IReadOnlyList<SslApplicationProtocol> applicationProtocols);

/// <summary>One set of TLS settings: a world's, or the process's that each new world starts from.</summary>
internal sealed class HttpTlsSettings
{
    private volatile HttpTlsClientFactory factory = HttpTls.DefaultClientFactory;

    public HttpTlsClientFactory Factory
    {
        get => factory;
        set => factory = value ?? throw new ArgumentNullException(nameof(value));
    }

    public volatile string? ExtraTrusted;

    public HttpTlsSettings Copy() => new() { Factory = Factory, ExtraTrusted = ExtraTrusted };
}

/// <summary>
/// The TLS settings of <see cref="HttpRequest"/>: the running world's, or without one the process's, which every new
/// world starts from (the executable sets them before its world exists). <see cref="ClientFactory"/> is called for
/// each TLS connection the HTTP layer opens (connections are then reused for later requests to the same host and
/// port) and fully decides the server name sent (TargetHost; null or empty sends none), the protocol versions
/// offered and the certificate check. Replace it to pin a certificate or a version; set it back to
/// <see cref="DefaultClientFactory"/> to restore the default.
/// </summary>
public static class HttpTls
{
    internal static HttpTlsSettings Defaults { get; } = new();

    private static HttpTlsSettings Settings => World.CurrentOrNull?.Tls ?? Defaults;

    public static HttpTlsClientFactory ClientFactory
    {
        get => Settings.Factory;
        set => Settings.Factory = value;
    }

    /// <summary>Path of one more certificate (PEM or DER) the default factory trusts as a root, for a development
    /// server with a self-signed certificate; null (the default) trusts the system roots only. Read at each
    /// connection, so a replaced file takes effect on the next one.</summary>
    public static string? ExtraTrustedCertificate
    {
        get => Settings.ExtraTrusted;
        set => Settings.ExtraTrusted = value;
    }

    /// <summary>
    /// The default options: the server name is the host name, never an IP literal; the versions are the system's
    /// defaults; the certificate must chain to a system root (or to <see cref="ExtraTrustedCertificate"/>) and
    /// name the host, with no revocation check.
    /// </summary>
    public static SslClientAuthenticationOptions DefaultClientFactory(Uri requestUri,
        IReadOnlyList<SslApplicationProtocol> applicationProtocols)
    {
        ArgumentNullException.ThrowIfNull(requestUri);
        var isName = requestUri.HostNameType is UriHostNameType.Dns or UriHostNameType.Basic;
        var host = requestUri.IdnHost;
        return new SslClientAuthenticationOptions
        {
            TargetHost = isName ? host : null,
            ApplicationProtocols = applicationProtocols.ToList(),
            EnabledSslProtocols = SslProtocols.None,
            CertificateRevocationCheckMode = X509RevocationMode.NoCheck,
            RemoteCertificateValidationCallback = (_, certificate, chain, errors) => Validate(host, isName, certificate, chain, errors),
        };
    }

    /// <summary>Standard chain and name checks, with the extra root allowed to anchor the chain; a refusal is logged
    /// with its reason (the handshake error itself only says the certificate was rejected).</summary>
    private static bool Validate(string host, bool isName, X509Certificate? certificate, X509Chain? sent, SslPolicyErrors errors)
    {
        if (Accepts(host, isName, certificate, sent, ref errors))
        {
            return true;
        }

        var status = sent is null ? "" : string.Join(", ", sent.ChainStatus.Select(s => s.Status).Distinct());
        Log.Warning($"TLS certificate of {host} refused: {errors}{(status.Length > 0 ? $" ({status})" : "")}.");
        return false;
    }

    private static bool Accepts(string host, bool isName, X509Certificate? certificate, X509Chain? sent, ref SslPolicyErrors errors)
    {
        if (certificate is not X509Certificate2 leaf)
        {
            return false;
        }

        if (!isName)
        {
            // No server name was sent, so the handshake had nothing to compare: check the address ourselves.
            errors &= ~SslPolicyErrors.RemoteCertificateNameMismatch;
            if (!leaf.MatchesHostname(host, allowWildcards: false))
            {
                errors |= SslPolicyErrors.RemoteCertificateNameMismatch;
            }
        }
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        if (errors != SslPolicyErrors.RemoteCertificateChainErrors)
        {
            return false;
        }

        var path = ExtraTrustedCertificate;
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }

        X509Certificate2 extra;
        try { extra = X509CertificateLoader.LoadCertificateFromFile(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException)
        {
            Log.Warning($"Extra trusted certificate '{path}' could not be read: {ex.Message}");
            return false;
        }
        using (extra)
        using (var custom = new X509Chain())
        {
            custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
            custom.ChainPolicy.CustomTrustStore.Add(extra);
            if (sent is not null)
            {
                custom.ChainPolicy.ExtraStore.AddRange(sent.ChainPolicy.ExtraStore);
            }

            custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            custom.ChainPolicy.ApplicationPolicy.Add(new Oid("1.3.6.1.5.5.7.3.1")); // server authentication
            return custom.Build(leaf);
        }
    }
}
