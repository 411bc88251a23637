using System.Text;

namespace Kx.Engine.Platform;

/// <summary>
/// The log's file sink: every <see cref="Log"/> line, dated, appended to logs/NAME.log under a folder (usually the
/// persistent data folder; NAME is the application's). When a line would take the file past <see cref="MaxBytes"/>,
/// the file is rotated: NAME.log becomes NAME.log.1, .1 becomes .2, and so on; the oldest beyond <see cref="KeepFiles"/> is deleted.
/// A line longer than the limit goes alone into a fresh file. Lines are flushed as written, so a crash keeps them.
/// The file is never read: whatever it holds, lines are appended after it; only one that cannot be opened for appending
/// is set aside (<see cref="DamagedFile"/>) for a fresh one.
/// Open one per process; the console sink is unaffected.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FolderName = "logs";
    /// <summary>The file's name when the application gives none.</summary>
    public const string DefaultFileName = "app.log";
    /// <summary>Default size limit of the current file: 1 MiB.</summary>
    public const long DefaultMaxBytes = 1024 * 1024;
    /// <summary>Default count of rotated files kept.</summary>
    public const int DefaultKeepFiles = 3;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Lock gate = new();
    private readonly Action<LogEntry> sink;
    private FileStream? stream;
    private bool disposed;

    private LogFile(string folder, string fileName, long maxBytes, int keepFiles)
    {
        FilePath = Path.Combine(Path.GetFullPath(folder), FolderName, fileName);
        MaxBytes = maxBytes;
        KeepFiles = keepFiles;
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        string? setAside = null;
        try
        {
            stream = OpenCurrent();
        }
        catch (Exception ex) when ((ex is IOException or UnauthorizedAccessException)
            && (File.Exists(FilePath) || Directory.Exists(FilePath)))
        {
            // Something stands at the file's place that cannot be appended to (a folder, a file of another owner).
            setAside = DamagedFile.SetAside(FilePath, "The log file", ex.Message, "a fresh log file replaces it");
            stream = OpenCurrent();
        }

        sink = Write;
        Log.AddSink(sink);
        if (setAside is not null)
        {
            Log.Warning($"The log file {FilePath} starts afresh; what stood there before is {setAside}.");
        }
    }

    /// <summary>Starts writing the log to <paramref name="folder"/>/logs/app.log (appending to an existing file).</summary>
    /// <param name="folder">The data folder; the log goes in its logs/ sub-folder.</param>
    /// <param name="maxBytes">Size at which the file is rotated, in bytes (at least 1).</param>
    /// <param name="keepFiles">Rotated files kept beside it (0 keeps none).</param>
    public static LogFile Open(string folder, long maxBytes = DefaultMaxBytes, int keepFiles = DefaultKeepFiles) =>
        Open(folder, DefaultFileName, maxBytes, keepFiles);

    /// <summary>Starts writing the log to <paramref name="folder"/>/logs/<paramref name="fileName"/> (appending).</summary>
    /// <param name="folder">The data folder; the log goes in its logs/ sub-folder.</param>
    /// <param name="fileName">The file's name, such as the application's name with ".log".</param>
    /// <param name="maxBytes">Size at which the file is rotated, in bytes (at least 1).</param>
    /// <param name="keepFiles">Rotated files kept beside it (0 keeps none).</param>
    public static LogFile Open(string folder, string fileName, long maxBytes = DefaultMaxBytes, int keepFiles = DefaultKeepFiles)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(keepFiles);
        return new LogFile(folder, fileName, maxBytes, keepFiles);
    }

    /// <summary>Absolute path of the current file.</summary>
    public string FilePath { get; }
    public long MaxBytes { get; }
    public int KeepFiles { get; }

    /// <summary>Path of the n-th rotated file (1 = the newest).</summary>
    public string RotatedPath(int n) => $"{FilePath}.{n}";

    private void Write(LogEntry e)
    {
        var bytes = Utf8.GetBytes(Log.Format(e, withDate: true) + "\n");
        lock (gate)
        {
            if (stream is null)
            {
                return;
            }

            if (stream.Length > 0 && stream.Length + bytes.Length > MaxBytes)
            {
                Rotate();
            }

            stream.Write(bytes);
            stream.Flush();
        }
    }

    private void Rotate()
    {
        stream!.Dispose();
        try
        {
            if (KeepFiles == 0)
            {
                File.Delete(FilePath);
            }
            else
            {
                File.Delete(RotatedPath(KeepFiles));
                for (int n = KeepFiles - 1; n >= 1; n--)
                {
                    if (File.Exists(RotatedPath(n)))
                    {
                        File.Move(RotatedPath(n), RotatedPath(n + 1));
                    }
                }

                File.Move(FilePath, RotatedPath(1));
            }
        }
        finally
        {
            // A failed rotation keeps appending to the current file rather than losing lines.
            stream = OpenCurrent();
        }
    }

    private FileStream OpenCurrent() => new(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);

    /// <summary>Stops writing and closes the file.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            Log.RemoveSink(sink);
            stream?.Dispose();
            stream = null;
        }
    }
}
