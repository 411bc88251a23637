using System.Collections.Concurrent;
using Kx.Engine.Rendering;

namespace Kx.Engine.Platform;

/// <summary>
/// Built-in resources: the files under the content folder shipped with the application (scripts, scenes,
/// templates, sprites, fonts, audio, text). Paths are relative with "/" separators, e.g. "scenes/start.json";
/// a path that would leave the content folder is refused. The folder is <see cref="Root"/>: the running world's
/// (<see cref="WorldOptions.ContentRoot"/>), else the process's: set at start, else the environment variable
/// KXHOST_CONTENT, else "content" beside the executable, else the nearest "content" folder with scenes in it above
/// the executable (a source checkout). Textures and fonts are cached per world (they belong to its backend).
/// </summary>
public static class BuiltIn
{
    public const string ContentVariable = "KXHOST_CONTENT";
    private static string? processRoot;

    private sealed class Textures : ConcurrentDictionary<string, Texture>;

    private sealed class Fonts : ConcurrentDictionary<(string, int), Font>;

    /// <summary>Absolute path of the content folder: the running world's, else the process's. Setting it with a world
    /// running changes that world's folder (and forgets its cached textures and fonts); without one, the process's,
    /// which worlds made later start from. Scripts may read it but not set it (it bounds what they read).</summary>
    public static string Root
    {
        get => World.CurrentOrNull?.ContentRoot ?? DefaultRoot;
        set
        {
            ScriptFileAccess.RefuseFromScript("BuiltIn.Root", "scripts may not move the built-in content folder");
            var full = Path.GetFullPath(value);
            if (World.CurrentOrNull is { } world)
            {
                world.ContentRoot = full;
                ClearCaches();
            }
            else
            {
                processRoot = full;
            }
        }
    }

    /// <summary>The process's content folder, where a world without its own looks.</summary>
    public static string DefaultRoot => processRoot ??= FindRoot();

    /// <summary>The default UI font.</summary>
    public const string DefaultFont = "fonts/DejaVuSans.ttf";

    private static string FindRoot()
    {
        var env = Environment.GetEnvironmentVariable(ContentVariable);
        if (!string.IsNullOrWhiteSpace(env))
        {
            return Path.GetFullPath(env);
        }

        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside))
        {
            return beside;
        }

        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "scenes")))
            {
                return c;
            }
        }
        return beside;
    }

    /// <summary>Absolute file path of a resource; throws ArgumentException for paths that leave the content folder.</summary>
    public static string FullPath(string resourcePath)
    {
        if (string.IsNullOrWhiteSpace(resourcePath))
        {
            throw new ArgumentException("Empty resource path.");
        }

        var rel = resourcePath.Replace('\\', '/').TrimStart('/');
        var full = Path.GetFullPath(Path.Combine(Root, rel));
        var rootFull = Path.GetFullPath(Root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootFull, StringComparison.Ordinal))
        {
            throw new ArgumentException($"Resource path '{resourcePath}' leaves the content folder.");
        }

        return full;
    }

    public static bool Exists(string resourcePath)
    {
        try { return File.Exists(FullPath(resourcePath)); }
        catch (ArgumentException) { return false; }
    }

    /// <summary>The resource's bytes, or null when there is none.</summary>
    public static byte[]? TryReadBytes(string resourcePath)
    {
        var p = FullPath(resourcePath);
        return File.Exists(p) ? File.ReadAllBytes(p) : null;
    }

    /// <summary>The resource's text (UTF-8); throws FileNotFoundException naming the resource when missing.</summary>
    public static string ReadText(string resourcePath)
    {
        var p = FullPath(resourcePath);
        if (!File.Exists(p))
        {
            throw new FileNotFoundException($"Built-in resource '{resourcePath}' not found under {Root}.", p);
        }

        return File.ReadAllText(p);
    }

    /// <summary>A texture from an image resource, loaded once per path through the running world's backend.</summary>
    public static Texture LoadTexture(string resourcePath) =>
        World.Current.GetOrAdd(_ => new Textures()).GetOrAdd(resourcePath, p =>
        {
            var bytes = TryReadBytes(p) ?? throw new FileNotFoundException($"Built-in image '{p}' not found under {Root}.");
            return World.Current.Backend.CreateTexture(bytes, p);
        });

    /// <summary>A sprite covering a whole image resource.</summary>
    public static Sprite LoadSprite(string resourcePath, float pixelsPerUnit = 100f) =>
        new(LoadTexture(resourcePath), pixelsPerUnit: pixelsPerUnit, name: Path.GetFileNameWithoutExtension(resourcePath));

    /// <summary>A font resource rasterised at the pixel size, loaded once per path and size.</summary>
    public static Font LoadFont(string resourcePath = DefaultFont, int baseSize = 32) =>
        World.Current.GetOrAdd(_ => new Fonts()).GetOrAdd((resourcePath, baseSize), k =>
        {
            var bytes = TryReadBytes(k.Item1) ?? throw new FileNotFoundException($"Built-in font '{k.Item1}' not found under {Root}.");
            return World.Current.Backend.CreateFont(bytes, k.Item2, k.Item1);
        });

    /// <summary>Forgets the running world's cached textures and fonts (they go with the world when it ends).</summary>
    public static void ClearCaches()
    {
        World.CurrentOrNull?.Set<Textures>(null);
        World.CurrentOrNull?.Set<Fonts>(null);
    }
}
