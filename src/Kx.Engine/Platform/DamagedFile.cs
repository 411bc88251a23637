using System.Text;

namespace Kx.Engine.Platform;

/// <summary>
/// The one rule for a file the host keeps between runs (a service's queue or state, an id, the preferences, the
/// console history, the demo services' data) that cannot be read: it is set aside beside itself, never deleted, under the
/// first free name of NAME.bad, NAME.bad.1, NAME.bad.2, ...; one warning names the file, where it went and what
/// replaces it; and its owner starts a fresh one, so the game starts. A database's companion files (SQLite's -wal and
/// -shm) go with it, renamed alike (NAME.bad-wal), so the set-aside copy opens as it was.
/// <para>Files whose loss would lose money or purchases (the store's transactions and signing key, the publisher's
/// credited orders) are never set aside: their owners keep them byte for byte and refuse to sell instead.</para>
/// </summary>
public static class DamagedFile
{
    /// <summary>What a set-aside file's name ends with (before its number, if any).</summary>
    public const string Suffix = ".bad";

    /// <summary>The files SQLite keeps beside a database, by the suffix of their names.</summary>
    public static readonly IReadOnlyList<string> SqliteCompanions = ["-wal", "-shm", "-journal"];

    // NAME.bad.9999 at most: a file that turns bad at every start fills this only after thousands of runs.
    private const int MaxNumber = 9999;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Sets <paramref name="path"/> aside and writes the warning "{what} {path} cannot be read ({reason}); set aside as
    /// {bad}; {replacement}.", e.g. what "The analytics queue", replacement "a fresh queue replaces it". Returns the path
    /// it was set aside as, or null when it was gone already (another process set it aside first).
    /// </summary>
    /// <param name="path">The damaged file (or a folder standing where the file should be).</param>
    /// <param name="what">What the file is, as the start of a sentence.</param>
    /// <param name="reason">Why it cannot be read (an error's message; never the file's content).</param>
    /// <param name="replacement">What happens instead, as the end of the sentence.</param>
    /// <param name="companions">Suffixes of files that go with it (<see cref="SqliteCompanions"/> for a database).</param>
    /// <exception cref="IOException">It could not be renamed; the warning then says so, and the file stays.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written; as above.</exception>
    public static string? SetAside(string path, string what, string reason, string replacement,
        IReadOnlyList<string>? companions = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var full = Path.GetFullPath(path);
        for (var n = 0; n <= MaxNumber; n++)
        {
            var bad = full + Suffix + (n == 0 ? "" : "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (File.Exists(bad) || Directory.Exists(bad))
            {
                continue;
            }

            try
            {
                if (Directory.Exists(full))
                {
                    Directory.Move(full, bad);
                }
                else
                {
                    File.Move(full, bad, overwrite: false);
                }
            }
            catch (FileNotFoundException) when (!File.Exists(full))
            {
                return null;
            }
            catch (DirectoryNotFoundException) when (!File.Exists(full) && !Directory.Exists(full))
            {
                return null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (File.Exists(bad) || Directory.Exists(bad))
                {
                    continue; // another process took this name meanwhile
                }

                Log.Warning($"{what} {full} cannot be read ({reason}) and could not be set aside ({ex.Message}); {replacement}.");
                throw;
            }

            foreach (var suffix in companions ?? [])
            {
                MoveCompanion(full + suffix, bad + suffix);
            }

            Log.Warning($"{what} {full} cannot be read ({reason}); set aside as {bad}; {replacement}.");
            return bad;
        }

        throw new IOException($"{full} has {MaxNumber + 1} set-aside copies already; remove some of them.");
    }

    /// <summary>
    /// Reads <paramref name="path"/> whole and parses it with <paramref name="parse"/>; null when there is no such file. A
    /// file that cannot be read, or that <paramref name="parse"/> refuses (it answers null, or throws what bad data raises:
    /// <see cref="System.Text.Json.JsonException"/>, <see cref="FormatException"/>, <see cref="ArgumentException"/> and
    /// its <see cref="DecoderFallbackException"/>, <see cref="InvalidDataException"/>, <see cref="InvalidOperationException"/>),
    /// is set aside
    /// (<see cref="SetAside(string, string, string, string, IReadOnlyList{string}?)"/>) and null is answered, so the caller
    /// starts afresh; also when it cannot be set aside (the warning says so).
    /// </summary>
    public static T? Read<T>(string path, string what, Func<byte[], T?> parse, string replacement)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(parse);
        string reason;
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path))
            {
                return null;
            }

            var parsed = parse(File.ReadAllBytes(path));
            if (parsed is not null)
            {
                return parsed;
            }

            reason = "it holds nothing usable";
        }
        // What bad bytes raise (unreadable, not UTF-8, not JSON, not the shape asked for); a parser's own fault is no reason
        // to set a good file aside, and goes to the caller.
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException
            or FormatException or ArgumentException or InvalidDataException or InvalidOperationException)
        {
            reason = ex.Message;
        }

        try
        {
            SetAside(path, what, reason, replacement);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // said in the warning; the caller goes on without the file's content
        }

        return null;
    }

    /// <summary>UTF-8 text without a byte-order mark, strictly: invalid bytes throw (<see cref="DecoderFallbackException"/>).</summary>
    public static string Utf8Text(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        return StrictUtf8.GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>True for the SQLite result codes of a file that is not a database, or one whose pages are damaged (SQLITE_NOTADB
    /// 26, SQLITE_CORRUPT 11, with or without their extended codes).</summary>
    public static bool IsDamagedDatabase(int sqliteErrorCode) => (sqliteErrorCode & 0xFF) is 11 or 26;

    private static void MoveCompanion(string from, string to)
    {
        try
        {
            if (File.Exists(from))
            {
                File.Move(from, to, overwrite: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A companion left behind would be taken for the fresh file's: it goes.
            try { File.Delete(from); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"{from} could not be moved or removed ({again.Message}).");
            }
        }
    }
}
