using Kx.Host.Core;

namespace Kx.Host.Debugging;

/// <summary>
/// Where a script's chunk comes from, both ways: an editor's file to the chunk names Lua gives it, and a chunk to the
/// file it was read from. Modules are read from the --watch folder first, then the private folder, then the built-in
/// scripts (content/lua), as the script host reads them; their chunks are named "@" + the module name
/// ("@lua.client.battle.DemoBattle"). A file Lua's own searcher loaded has its path as its chunk name ("@/abs/x.lua").
/// </summary>
public sealed class ScriptSources
{
    private readonly string builtInRoot;
    private readonly string? privateFolder;
    private readonly string? watchFolder;
    private readonly bool watchIsBuiltIn;

    /// <param name="builtInRoot">The built-in content folder (its lua/ holds the modules "lua.*").</param>
    /// <param name="privateFolder">The private folder of downloaded scripts, or null.</param>
    /// <param name="watchFolder">The --watch folder, or null.</param>
    /// <param name="watchIsBuiltIn">True when --watch watches the built-in scripts (its files are named from "lua.").</param>
    public ScriptSources(string builtInRoot, string? privateFolder, string? watchFolder, bool watchIsBuiltIn = false)
    {
        this.builtInRoot = Full(builtInRoot);
        this.privateFolder = privateFolder is null ? null : Full(privateFolder);
        this.watchFolder = watchFolder is null ? null : Full(watchFolder);
        this.watchIsBuiltIn = watchIsBuiltIn;
    }

    private static string Full(string folder) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));

    /// <summary>
    /// The chunk names a file of the editor's may run under: its module's, and its own path's. Empty when the file is
    /// in none of the script folders (or is no .lua file).
    /// </summary>
    public IReadOnlyList<string> ChunksOf(string path)
    {
        var full = Path.GetFullPath(path);
        if (!full.EndsWith(".lua", StringComparison.OrdinalIgnoreCase))
        {
            return [];
        }

        var module = ModuleOf(full);
        return module is null ? [] : ["@" + module, "@" + full];
    }

    /// <summary>The module a file holds, by the folder it is in; null outside the script folders.</summary>
    public string? ModuleOf(string path)
    {
        var full = Path.GetFullPath(path);
        if (watchFolder is not null && Below(watchFolder, full) is { } w)
        {
            return watchIsBuiltIn ? "lua." + w : w;
        }

        if (privateFolder is not null && Below(privateFolder, full) is { } p)
        {
            return p;
        }

        return Below(builtInRoot, full);
    }

    private static string? Below(string folder, string full)
    {
        var relative = Path.GetRelativePath(folder, full);
        if (relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative)
            || !relative.EndsWith(".lua", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        return relative[..^4].Replace('\\', '.').Replace('/', '.');
    }

    /// <summary>The file a chunk was read from (as the script host looks modules up), or null (a chunk made from text).</summary>
    public string? FileOf(string chunk)
    {
        if (!chunk.StartsWith('@'))
        {
            return null;
        }

        var name = chunk[1..];
        if (Path.IsPathRooted(name))
        {
            return File.Exists(name) ? name : null;
        }

        foreach (var candidate in Candidates(name))
        {
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private IEnumerable<string> Candidates(string module)
    {
        if (module.Length < 4)
        {
            yield break;
        }

        if (watchFolder is not null)
        {
            if (watchIsBuiltIn)
            {
                if (module.StartsWith("lua.", StringComparison.Ordinal))
                {
                    yield return Path.Combine(watchFolder, module[4..].Replace('.', '/') + ".lua");
                }
            }
            else
            {
                yield return Path.Combine(watchFolder, module.Replace('.', '/') + ".lua");
                yield return Path.Combine(watchFolder, LuaMgr.PrivateFileName(module) + ".lua");
            }
        }

        if (privateFolder is not null)
        {
            yield return Path.Combine(privateFolder, LuaMgr.PrivateFileName(module) + ".lua");
        }

        yield return Path.Combine(builtInRoot, module.Replace('.', '/') + ".lua");
    }

    /// <summary>A short name for a chunk: the file name, else the chunk's own name without its '@' or '='.</summary>
    public static string ShortName(string chunk, string? file) =>
        file is not null ? Path.GetFileName(file) : chunk.TrimStart('@', '=');
}
