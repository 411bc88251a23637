namespace Kx.Engine.Platform;

/// <summary>
/// The folders one script may use, and the rule that decides it (the host's ScriptFolders): the full path, links and
/// ".." resolved, for a path a script named, or null with the reason it is refused.
/// </summary>
public interface IScriptFileRoots
{
    /// <summary>
    /// The full path to use for <paramref name="path"/> (relative paths start in the script's first writable folder),
    /// or null with the reason. <paramref name="write"/>: the file or folder is written, created or deleted;
    /// <paramref name="tree"/>: a whole folder tree is deleted, so nothing the host owns may lie inside it.
    /// </summary>
    public string? Check(string path, bool write, bool tree, out string? reason);
}

/// <summary>
/// Whose file access a helper is doing on this thread: while a script's call into the host runs (the bridge enters
/// it for every bound member a script calls, and leaves it when the member returns), <see cref="Current"/> is that
/// script's roots, and every file helper scripts can reach checks its paths against them through
/// <see cref="Check"/>. Everywhere else — host code, the frame loop, worker threads — it is null and the helpers
/// take any path. Host work that a script's call starts but that is the host's own (its installation id, say) runs
/// inside <see cref="AsHost"/>; work confined to other folders than the script's (the UI test runner's cases) runs
/// inside <see cref="Within"/>. One per thread; scopes nest.
/// </summary>
public static class ScriptFileAccess
{
    // One object per thread, so entering and leaving (on every bound call) cost one thread-static read each.
    private sealed class Frames
    {
        public IScriptFileRoots? Current;
        public IScriptFileRoots?[] Saved = new IScriptFileRoots?[8];
        public int Depth;
    }

    [ThreadStatic] private static Frames? frames;

    private static Frames Mine => frames ??= new Frames();

    /// <summary>The roots of the script whose call is running on this thread, or null (host code).</summary>
    public static IScriptFileRoots? Current => frames?.Current;

    /// <summary>Whether a script's call is running on this thread.</summary>
    public static bool FromScript => frames?.Current is not null;

    /// <summary>
    /// Makes <paramref name="roots"/> the current ones (null: host code) until <see cref="Leave"/> is given the mark
    /// this returns (at least 0). Enter and leave in pairs on one thread, innermost first.
    /// </summary>
    public static int Enter(IScriptFileRoots? roots)
    {
        var f = Mine;
        var prev = f.Current;
        f.Current = roots;
        if (prev is null)
        {
            return 0; // the usual case, a call from Lua that host code started: nothing to keep
        }

        if (f.Depth == f.Saved.Length)
        {
            Array.Resize(ref f.Saved, f.Depth * 2);
        }

        f.Saved[f.Depth++] = prev;
        return f.Depth;
    }

    /// <summary>Restores the roots that were current when <see cref="Enter"/> returned <paramref name="mark"/>.</summary>
    public static void Leave(int mark)
    {
        var f = Mine;
        if (mark <= 0 || mark > f.Depth)
        {
            f.Current = null;
            return;
        }

        f.Depth = mark - 1;
        f.Current = f.Saved[f.Depth];
        f.Saved[f.Depth] = null;
    }

    /// <summary>
    /// The path a file helper is to use: from host code <paramref name="path"/> itself; from a script the checked full
    /// path (links and ".." resolved). A path outside the script's folders throws
    /// <see cref="ScriptFileRefusedException"/> naming <paramref name="helper"/> and the path, before anything is touched.
    /// </summary>
    public static string Check(string helper, string path, bool write, bool tree = false)
    {
        var roots = frames?.Current;
        if (roots is null)
        {
            return path;
        }

        return roots.Check(path ?? "", write, tree, out var reason)
            ?? throw new ScriptFileRefusedException(helper + ": " + (reason ?? $"'{path}' is outside the folders scripts may use"));
    }

    /// <summary>Refuses <paramref name="what"/> when a script asks for it (something only the host may do).</summary>
    public static void RefuseFromScript(string helper, string what)
    {
        if (FromScript)
        {
            throw new ScriptFileRefusedException(helper + ": " + what);
        }
    }

    /// <summary>Host work inside a script's call that is the host's own: the helpers take any path until disposed.</summary>
    public static Scope AsHost() => new(Enter(null));

    /// <summary>
    /// Inside a script's call, the helpers check against <paramref name="roots"/> instead of the script's own until
    /// disposed; from host code nothing changes.
    /// </summary>
    public static Scope Within(IScriptFileRoots roots) => new(Enter(FromScript ? roots : null));

    /// <summary>Leaves the scope it was made for.</summary>
    public readonly struct Scope(int mark) : IDisposable
    {
        public void Dispose() => Leave(mark);
    }
}

/// <summary>A script named a file its folders do not hold; the message names the helper and the path.</summary>
public sealed class ScriptFileRefusedException(string message) : UnauthorizedAccessException(message);
