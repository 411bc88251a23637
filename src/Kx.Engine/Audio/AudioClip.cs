using System.Buffers.Binary;
using System.Collections.Concurrent;
using Kx.Engine.Platform;

namespace Kx.Engine.Audio;

/// <summary>
/// A sound loaded from the built-in resources (WAV or OGG). The encoded bytes are kept; the audio device decodes
/// them on first play. <see cref="length"/> is in seconds (read from a WAV header; 0 when unknown, as for OGG
/// without a device). Clips are loaded once per file and world (the world's device keeps its decoded form on the clip;
/// a clip missing at first is looked for again only after <see cref="ClearCache"/>).
/// </summary>
public sealed class AudioClip
{
    private sealed class Cache : ConcurrentDictionary<string, AudioClip?>;

    private static readonly Cache ProcessCache = new();

    private static Cache Clips => World.CurrentOrNull?.GetOrAdd(_ => new Cache()) ?? ProcessCache;
    private static readonly string[] Extensions = [".wav", ".ogg"];

    internal AudioClip(string name, string path, byte[] data, string fileType)
    {
        this.name = name;
        this.path = path;
        Data = data;
        FileType = fileType;
        length = fileType == ".wav" ? WavLength(data) : 0;
    }

    public string name { get; }
    /// <summary>The resource path it was loaded from, with extension.</summary>
    public string path { get; }
    /// <summary>Seconds; 0 when unknown.</summary>
    public float length { get; internal set; }
    internal byte[] Data { get; }
    /// <summary>".wav" or ".ogg".</summary>
    internal string FileType { get; }
    /// <summary>The device's decoded form (set by the device on first play).</summary>
    internal object? DeviceData { get; set; }

    /// <summary>
    /// The clip at a resource path. The path may leave off the extension (".wav" is tried, then ".ogg").
    /// Null when there is no such resource or it is neither WAV nor OGG.
    /// </summary>
    public static AudioClip? Load(string resourcePath)
    {
        string key;
        try { key = BuiltIn.FullPath(resourcePath); }
        catch (ArgumentException) { return null; }
        return Clips.GetOrAdd(key, _ => Read(resourcePath));
    }

    /// <summary>Forgets the running world's loaded clips (the device's decoded data goes with them when the device
    /// closes).</summary>
    public static void ClearCache() => Clips.Clear();

    private static AudioClip? Read(string resourcePath)
    {
        var ext = Path.GetExtension(resourcePath).ToLowerInvariant();
        IEnumerable<string> candidates = Extensions.Contains(ext) ? [resourcePath] : Extensions.Select(e => resourcePath + e);
        foreach (var p in candidates)
        {
            byte[]? bytes;
            try { bytes = BuiltIn.TryReadBytes(p); }
            catch (ArgumentException) { return null; }
            if (bytes is null)
            {
                continue;
            }

            var type = Path.GetExtension(p).ToLowerInvariant();
            if (!LooksLike(bytes, type))
            {
                Log.Warning($"Audio resource '{p}' is not a {type} file.");
                return null;
            }
            return new AudioClip(Path.GetFileNameWithoutExtension(p), p, bytes, type);
        }
        return null;
    }

    private static bool LooksLike(byte[] b, string type) => type == ".wav"
        ? b.Length >= 12 && b[0] == 'R' && b[1] == 'I' && b[2] == 'F' && b[3] == 'F' && b[8] == 'W' && b[9] == 'A' && b[10] == 'V'
            && b[11] == 'E'
        : b.Length >= 4 && b[0] == 'O' && b[1] == 'g' && b[2] == 'g' && b[3] == 'S';

    /// <summary>Seconds of PCM data in a RIFF/WAVE file: data chunk size ÷ bytes per second; 0 when unreadable.</summary>
    private static float WavLength(byte[] b)
    {
        int byteRate = 0, dataSize = -1;
        for (int i = 12; i + 8 <= b.Length;)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(i + 4));
            if (size < 0)
            {
                break;
            }

            if (b[i] == 'f' && b[i + 1] == 'm' && b[i + 2] == 't' && i + 20 <= b.Length)
            {
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(i + 16));
            }

            if (b[i] == 'd' && b[i + 1] == 'a' && b[i + 2] == 't' && b[i + 3] == 'a')
            {
                dataSize = Math.Min(size, b.Length - i - 8);
                break;
            }
            i += 8 + size + (size & 1);
        }
        return byteRate > 0 && dataSize >= 0 ? dataSize / (float)byteRate : 0;
    }

    public override string ToString() => path;
}
