using System.Collections.Concurrent;
using Kx.Engine;
using Kx.Engine.Platform;
using Kx.Host.Bridge;
using Kx.Host.Core;

namespace Kx.Host.DevLoop;

/// <summary>
/// The script developer's watch session (kxhost --watch [DIR]). It watches a folder of Lua files: the built-in
/// scripts (content/lua) when no folder is given, or a developer's folder laid out under the module names
/// (lua/client/core/main/Main.lua) or under the private folder's names (lua/client\core\main\Main.lua). Modules are
/// read from that folder first. When a Lua file is saved, the session compiles it: a syntax error goes to the error
/// page and the game keeps running until the next save; a file that compiles relaunches the game in the same window.
/// Saves are gathered for <see cref="Settle"/> so an editor's several writes make one relaunch.
/// </summary>
public sealed class DevSession : IDisposable
{
    /// <summary>How long the folder must stay quiet after a save before the session acts.</summary>
    public static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(120);

    private readonly FileSystemWatcher watcher;
    private readonly ConcurrentQueue<string> saved = new();
    private readonly TimeProvider time;
    private long lastSave;

    /// <param name="folder">The folder to watch; null watches the built-in scripts.</param>
    /// <param name="time">The clock the settle time is measured with (tests step one).</param>
    /// <param name="watchFolder">Listen to the file system; off, only <see cref="NoteSaved"/> reports saves (tests that
    /// step their own clock).</param>
    public DevSession(string? folder, TimeProvider? time = null, bool watchFolder = true)
    {
        this.time = time ?? TimeProvider.System;
        IsBuiltIn = folder is null;
        Folder = Path.GetFullPath(folder ?? Path.Combine(BuiltIn.Root, "lua"));
        if (!Directory.Exists(Folder))
        {
            throw new DirectoryNotFoundException("--watch: no folder '" + Folder + "'");
        }

        watcher = new FileSystemWatcher(Folder, "*.lua")
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName
            | NotifyFilters.LastWrite | NotifyFilters.Size
        };
        watcher.Changed += (_, e) => Saved(e.FullPath);
        watcher.Created += (_, e) => Saved(e.FullPath);
        watcher.Renamed += (_, e) => Saved(e.FullPath);
        watcher.EnableRaisingEvents = watchFolder;
        Flow.Value = this;
    }

    // The session of the flow that made it (kxhost's run loop, a test), carried like the world (see World.Current).
    private static readonly AsyncLocal<DevSession?> Flow = new();

    /// <summary>The session of the calling flow (the one that made it, and the worlds it runs), or null when the game
    /// runs without --watch.</summary>
    public static DevSession? Current => Flow.Value;

    /// <summary>The watched folder, absolute.</summary>
    public string Folder { get; }

    /// <summary>True when the built-in scripts are watched (they are read from there anyway).</summary>
    public bool IsBuiltIn { get; }

    /// <summary>Relaunches so far (for the status line and tests).</summary>
    public int Relaunches { get; private set; }

    /// <summary>Saves remembered until the next check at most; an editor writing more at once still gets one check.</summary>
    public const int MaxPendingSaves = 1024;

    private void Saved(string path)
    {
        if (saved.Count < MaxPendingSaves)
        {
            saved.Enqueue(path);
        }

        Interlocked.Exchange(ref lastSave, time.GetTimestamp());
    }

    /// <summary>Records a save as the watcher would (tests and tools that write files themselves).</summary>
    public void NoteSaved(string path) => Saved(Path.GetFullPath(path));

    /// <summary>The largest script file the session reads (16 MiB by default): a larger saved file is reported, not
    /// read, so a stray huge file can neither fill the memory nor stall the game.</summary>
    public static long MaxFileBytes { get; set; } = 16L << 20;

    /// <summary>True while saved files are being read and compiled (on a worker thread).</summary>
    public bool Checking => check is { IsCompleted: false };

    private Task<Outcome>? check;

    /// <summary>What a check of the saved files found: a relaunch, or the file that stops it and why.</summary>
    private sealed record Outcome(string? File, string? Problem, bool SyntaxError, bool Retry);

    /// <summary>
    /// Called once a frame on the main thread: once the saves have settled, the saved files are read and compiled on a
    /// worker thread; a later call applies the outcome: a syntax error (or a file too large or unreadable) is logged
    /// and put on <paramref name="page"/>, otherwise the game is relaunched.
    /// </summary>
    public void Poll(World world, ScriptErrorPage? page)
    {
        if (check is not null)
        {
            if (!check.IsCompleted)
            {
                return;
            }

            var outcome = check.GetAwaiter().GetResult();
            check = null;
            Apply(outcome, world, page);
            return;
        }

        if (saved.IsEmpty || time.GetElapsedTime(Interlocked.Read(ref lastSave)) < Settle)
        {
            return;
        }

        var files = new HashSet<string>(StringComparer.Ordinal);
        while (saved.TryDequeue(out var f))
        {
            files.Add(f);
        }

        check = Task.Run(() => Check(files.Order(StringComparer.Ordinal).ToList()));
    }

    private Outcome Check(List<string> files)
    {
        using var checker = new ScriptState();
        foreach (var file in files)
        {
            string text;
            try
            {
                var info = new FileInfo(file);
                if (!info.Exists)
                {
                    continue;
                }

                if (info.Length > MaxFileBytes)
                {
                    return new Outcome(file, $"is {info.Length:N0} bytes, more than the {MaxFileBytes:N0} a script file may have; "
                        + "not read", SyntaxError: false, Retry: false);
                }

                text = File.ReadAllText(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return new Outcome(file, "could not be read (" + ex.Message + ")", SyntaxError: false, Retry: true);
            }

            // Named as the script host names module chunks, so the error reads "module:line: ...".
            if (checker.CheckSyntax(text, "@" + ModuleOf(file)) is { } error)
            {
                return new Outcome(file, error, SyntaxError: true, Retry: false);
            }
        }

        return new Outcome(null, null, SyntaxError: false, Retry: false);
    }

    private void Apply(Outcome outcome, World world, ScriptErrorPage? page)
    {
        if (outcome.File is not { } file)
        {
            Relaunches++;
            page?.Clear();
            Relaunch.Request(world);
            return;
        }

        if (outcome.Retry)
        {
            Log.Warning("--watch: " + file + " " + outcome.Problem + "; waiting for the next save");
            return;
        }

        var problem = outcome.SyntaxError ? "does not compile: " + outcome.Problem : outcome.Problem;
        Log.Error("--watch: " + file + " " + problem + "; the game goes on until the next save");
        var where = "the saved file " + Path.GetFileName(file);
        page?.Report(outcome.SyntaxError
            ? ScriptError.From(new ScriptException(outcome.Problem!), where, _ => file)
            : new ScriptError(where, Path.GetFileName(file) + " " + outcome.Problem, ModuleOf(file), null, file, ""));
    }

    /// <summary>The module a watched file holds, by its path below the folder.</summary>
    public string ModuleOf(string file)
    {
        var relative = Path.GetRelativePath(Folder, file);
        if (relative.EndsWith(".lua", StringComparison.OrdinalIgnoreCase))
        {
            relative = relative[..^4];
        }

        var module = relative.Replace('\\', '.').Replace('/', '.');
        return IsBuiltIn ? "lua." + module : module;
    }

    /// <summary>The module's file in the watched folder, or null.</summary>
    public string? FileOf(string module)
    {
        if (module.Length < 4)
        {
            return null;
        }

        var candidates = IsBuiltIn
            ? [Path.Combine(Folder, module[4..].Replace('.', '/') + ".lua")]
            : new[]
            {
                Path.Combine(Folder, module.Replace('.', '/') + ".lua"), Path.Combine(Folder, LuaMgr.PrivateFileName(module) + ".lua"),
            };
        return candidates.FirstOrDefault(File.Exists);
    }

    /// <summary>The module's source from the watched folder; null when the folder has no such file (or it is the
    /// built-in one, which the script host reads anyway).</summary>
    public byte[]? Load(string module)
    {
        if (IsBuiltIn || FileOf(module) is not { } file)
        {
            return null;
        }

        try
        {
            var size = new FileInfo(file).Length;
            if (size > MaxFileBytes)
            {
                Log.Error($"--watch: {file} is {size:N0} bytes, more than the {MaxFileBytes:N0} a script file may have; not loaded");
                return null;
            }

            return File.ReadAllBytes(file);
        }
        catch (IOException ex)
        {
            Log.Warning("--watch: " + file + " could not be read: " + ex.Message);
            return null;
        }
    }

    public void Dispose()
    {
        watcher.Dispose();
        if (Flow.Value == this)
        {
            Flow.Value = null;
        }
    }
}
