using System.Security.Cryptography;
using System.Text;

namespace Kx.Services.Desktop.Store;

/// <summary>
/// The store's own signing key: RSA 2048, made once per store folder and kept there (never in a folder scripts reach, and
/// never logged), the private key as PKCS#8 PEM readable by the owner only (receipt-key.pem), the public key as
/// SubjectPublicKeyInfo PEM (receipt-key.pub.pem),
/// which is all a server needs to check receipts (<see cref="Verify"/>). Signatures are RSASSA-PKCS1-v1_5 over SHA-256
/// of the UTF-8 text, in base64. An unreadable private key is an error, never silently replaced: receipts already
/// handed out would stop verifying.
/// </summary>
public sealed class ReceiptSigner : IDisposable
{
    public const string PrivateKeyFile = "receipt-key.pem";
    public const string PublicKeyFile = "receipt-key.pub.pem";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly RSA rsa;
    private readonly Lock gate = new();

    private ReceiptSigner(RSA rsa, string publicKeyPem)
    {
        this.rsa = rsa;
        PublicKeyPem = publicKeyPem;
    }

    /// <summary>The public key as PEM ("-----BEGIN PUBLIC KEY-----").</summary>
    public string PublicKeyPem { get; }

    /// <summary>Loads the key kept in <paramref name="folder"/>, making it first if there is none.</summary>
    /// <exception cref="CryptographicException">The private key file exists but does not hold a key.</exception>
    public static ReceiptSigner OpenOrCreate(string folder)
    {
        var privatePath = Path.Combine(folder, PrivateKeyFile);
        var publicPath = Path.Combine(folder, PublicKeyFile);
        if (!File.Exists(privatePath))
        {
            Create(privatePath);
        }

        KeepOwnerOnly(privatePath);
        var rsa = RSA.Create();
        try
        {
            rsa.ImportFromPem(File.ReadAllText(privatePath));
        }
        catch (ArgumentException ex)
        {
            rsa.Dispose();
            throw new CryptographicException($"The store key {privatePath} holds no usable private key.", ex);
        }
        var publicPem = rsa.ExportSubjectPublicKeyInfoPem();
        if (!File.Exists(publicPath) || File.ReadAllText(publicPath) != publicPem)
        {
            var temp = publicPath + "." + Guid.NewGuid().ToString("N") + ".tmp";
            File.WriteAllText(temp, publicPem);
            File.Move(temp, publicPath, overwrite: true);
        }
        return new ReceiptSigner(rsa, publicPem);
    }

    // Written under a temporary name with owner-only rights from the start, then moved into place without
    // overwriting: when two processes make a key at once, the first one to land wins and both use it.
    private static void Create(string privatePath)
    {
        using var fresh = RSA.Create(2048);
        var temp = privatePath + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
        }

        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream, new UTF8Encoding(false)))
        {
            writer.Write(fresh.ExportPkcs8PrivateKeyPem());
        }
        try { File.Move(temp, privatePath, overwrite: false); }
        catch (IOException) when (File.Exists(privatePath))
        {
            File.Delete(temp);
        }
    }

    private static void KeepOwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var mode = File.GetUnixFileMode(path);
        if ((mode & ~OwnerOnly) != 0)
        {
            Kx.Engine.Platform.Log.Warning($"[STORE] The store key {path} was readable by others ({mode}); now owner-only.");
            File.SetUnixFileMode(path, OwnerOnly);
        }
    }

    /// <summary>The base64 signature of <paramref name="text"/>; with <paramref name="broken"/> one bit of it is flipped.</summary>
    public string Sign(string text, bool broken = false)
    {
        byte[] signature;
        lock (gate)
        {
            signature = rsa.SignData(Encoding.UTF8.GetBytes(text), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        }
        if (broken)
        {
            signature[signature.Length / 2] ^= 0x10;
        }

        return Convert.ToBase64String(signature);
    }

    /// <summary>True when <paramref name="signatureBase64"/> is a valid signature of <paramref name="text"/> by the key of
    /// <paramref name="publicKeyPem"/>.</summary>
    public static bool Verify(string publicKeyPem, string text, string signatureBase64)
    {
        ArgumentNullException.ThrowIfNull(publicKeyPem);
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(signatureBase64);
        using var key = RSA.Create();
        try
        {
            key.ImportFromPem(publicKeyPem);
            var signature = Convert.FromBase64String(signatureBase64);
            return key.VerifyData(Encoding.UTF8.GetBytes(text), signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException or CryptographicException)
        {
            return false;
        }
    }

    public void Dispose() => rsa.Dispose();
}
