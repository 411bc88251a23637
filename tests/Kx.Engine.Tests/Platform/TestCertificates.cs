using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Kx.Engine.Tests.Platform;

/// <summary>Self-signed server certificates made at test time (ECDSA P-256, valid for one day).</summary>
public static class TestCertificates
{
    /// <summary>A certificate for the given DNS names and IP addresses, usable by a TLS server.</summary>
    public static X509Certificate2 Create(string[] names, IPAddress[] addresses)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest($"CN={(names.Length > 0 ? names[0] : addresses[0].ToString())}", key,
            HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        foreach (var n in names)
        {
            san.AddDnsName(n);
        }

        foreach (var a in addresses)
        {
            san.AddIpAddress(a);
        }

        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        return request.CreateSelfSigned(now.AddMinutes(-5), now.AddDays(1));
    }

    /// <summary>Valid for "localhost" and 127.0.0.1.</summary>
    public static X509Certificate2 Localhost() => Create(["localhost"], [IPAddress.Loopback]);

    /// <summary>Writes the public certificate as PEM ("pem") or DER ("der") and returns the file's path.</summary>
    public static string Save(X509Certificate2 certificate, string folder, string format)
    {
        var path = Path.Combine(folder, "server." + format);
        if (format == "pem")
        {
            File.WriteAllText(path, certificate.ExportCertificatePem());
        }
        else
        {
            File.WriteAllBytes(path, certificate.Export(X509ContentType.Cert));
        }

        return path;
    }
}
