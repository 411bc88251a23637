using System.Collections.Concurrent;
using Kx.Engine.Maths;
using Kx.Engine.Platform;

namespace Kx.Engine.Scene;

/// <summary>
/// An object template: a file under content/templates (same form as a scene file, one root object) that can be
/// instantiated any number of times with its children and components. Parsed once per file (the cache is keyed by
/// the full path, so worlds with different content folders each get their own).
/// </summary>
public sealed class SceneTemplate
{
    private static readonly ConcurrentDictionary<string, SceneTemplate> cache = new();

    private SceneTemplate(SceneFile file) => File = file;

    internal SceneFile File { get; }

    /// <summary>The template's root object name (pooled copies are named after it).</summary>
    public string name => File.FirstRootName;
    public string Path => File.Path;

    /// <summary>Loads (or returns the cached) template at a resource path; ".json" may be left off.</summary>
    public static SceneTemplate Load(string resourcePath)
    {
        var path = resourcePath.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? resourcePath : resourcePath + ".json";
        return cache.GetOrAdd(BuiltIn.FullPath(path), _ =>
        {
            var p = path;
            var file = SceneFile.Parse(BuiltIn.ReadText(p), p);
            if (file.RootCount != 1)
            {
                throw new SceneLoadException(p, "/", $"a template needs exactly one root object, found {file.RootCount}");
            }

            return new SceneTemplate(file);
        });
    }

    public static bool Exists(string resourcePath) =>
        BuiltIn.Exists(resourcePath.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? resourcePath : resourcePath + ".json");

    /// <summary>Creates a copy of the template (under parent, if given) and returns its root.</summary>
    public SceneObject Instantiate(Transform? parent = null) => File.Build(World.Current, parent)[0];

    /// <summary>Creates a copy at a world position and rotation.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        File.Build(World.Current, parent, position, rotation)[0];

    /// <summary>Forgets parsed templates (after content changed on disk).</summary>
    public static void ClearCache() => cache.Clear();

    public override string ToString() => Path;
}
