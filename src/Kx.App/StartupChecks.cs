using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Kx.Engine.Platform;

namespace Kx.App;

/// <summary>
/// What must hold before a run starts, each failure one clear line: a data folder that is a folder and can be
/// written, a screenshot whose folder exists, a certificate file that can be read and parsed, a window size a
/// screen can hold. A run that could not save, or a screenshot lost at the end, is refused at the start instead.
/// </summary>
internal static class StartupChecks
{
    /// <summary>Largest window side accepted, in pixels (well beyond any screen; a typo such as 12800 is caught).</summary>
    public const int MaxWindowSide = 8192;

    /// <summary>The first problem as a line for standard error, or null when the run can start.</summary>
    public static string? FirstProblem(AppArguments a, WorldOptions options)
    {
        return DataFolderProblem(AppState.ResolvePersistentPath(options))
            ?? ScreenshotProblem(a.Screenshot)
            ?? CertificateProblem(a.TrustCert)
            ?? SizeProblem(a.Width, a.Height);
    }

    internal static string? DataFolderProblem(string folder)
    {
        if (File.Exists(folder))
        {
            return $"kxhost: the data folder '{folder}' is a file, not a folder (choose another with --data-dir)";
        }
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, ".kxhost-write-check-" + Environment.ProcessId);
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"kxhost: the data folder '{folder}' cannot be written ({ex.Message}); nothing would be saved "
                + "(choose another with --data-dir)";
        }
    }

    internal static string? ScreenshotProblem(string? file)
    {
        if (file is null)
        {
            return null;
        }
        var full = Path.GetFullPath(file);
        var folder = Path.GetDirectoryName(full)!;
        if (Directory.Exists(full))
        {
            return $"kxhost: --screenshot: '{file}' is a folder; give a file name such as {Path.Combine(file, "last.png")}";
        }
        return Directory.Exists(folder) ? null : $"kxhost: --screenshot: the folder '{folder}' does not exist";
    }

    internal static string? CertificateProblem(string? file)
    {
        if (file is null)
        {
            return null;
        }
        if (!File.Exists(file))
        {
            return $"kxhost: --trust-cert: no file '{file}'";
        }
        try
        {
            using var certificate = X509CertificateLoader.LoadCertificateFromFile(file);
            return null;
        }
        catch (Exception ex) when (ex is CryptographicException or IOException or UnauthorizedAccessException)
        {
            return $"kxhost: --trust-cert: '{file}' is not a readable PEM or DER certificate ({ex.Message.Trim()})";
        }
    }

    internal static string? SizeProblem(int width, int height) =>
        width > MaxWindowSide || height > MaxWindowSide
            ? $"kxhost: --size {width}x{height} is beyond any screen (at most {MaxWindowSide} pixels a side)"
            : null;
}
