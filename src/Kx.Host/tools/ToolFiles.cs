using System.Text;
using Kx.Engine;

namespace Kx.Host;

/// <summary>
/// Whole-file reads and writes of the tools: a missing file reads as null without a log line; any other failure
/// is written to the error log and reads as null or writes as false. Text is UTF-8 without byte-order mark.
/// </summary>
static class ToolFiles
{
    static readonly UTF8Encoding Utf8 = new(false);

    public static string? ReadText(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        try { return File.ReadAllText(path, Utf8); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Read failed! path = {path} with err = {ex.Message}");
            return null;
        }
    }

    /// <summary>The file's lines, split at CR LF, LF or CR; a final line end adds no empty line.</summary>
    public static string[]? ReadLines(string path)
    {
        var text = ReadText(path);
        if (text is null) return null;
        var lines = text.Split(["\r\n", "\n", "\r"], StringSplitOptions.None);
        return lines.Length > 0 && lines[^1].Length == 0 ? lines[..^1] : lines;
    }

    public static bool WriteText(string path, string text)
    {
        if (string.IsNullOrEmpty(path)) return false;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (File.Exists(path)) File.SetAttributes(path, FileAttributes.Normal);
            File.WriteAllText(path, text, Utf8);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Write failed! path = {path} with err = {ex.Message}");
            return false;
        }
    }
}
