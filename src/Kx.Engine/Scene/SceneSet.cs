using Kx.Engine.Platform;

namespace Kx.Engine.Scene;

/// <summary>
/// Scene loading. Loading a scene removes every object that is not kept across scenes (see
/// <see cref="SceneObject.KeepAcrossScenes"/>), then builds the scene file's objects; their OnCreate and OnEnable
/// run once the whole file is built, their OnStart at the next update phase.
/// </summary>
public sealed class SceneSet
{
    private readonly World world;

    internal SceneSet(World world) => this.world = world;

    /// <summary>Resource path of the scene loaded last, or null.</summary>
    public string? ActiveScene { get; private set; }

    /// <summary>Raised after a scene has been built, with its resource path.</summary>
    public event Action<string>? Loaded;

    internal void Adopt(SceneObject o) { }
    internal void Forget(SceneObject o) { }

    /// <summary>Unloads the current scene and builds the one at the resource path (e.g. "scenes/start.json").</summary>
    public IReadOnlyList<SceneObject> Load(string resourcePath)
    {
        var file = SceneFile.Parse(BuiltIn.ReadText(resourcePath), resourcePath);
        UnloadCurrent();
        var roots = file.Build(world, null);
        ActiveScene = resourcePath;
        Loaded?.Invoke(resourcePath);
        return roots;
    }

    /// <summary>Removes every root object not kept across scenes, at once.</summary>
    public void UnloadCurrent()
    {
        foreach (var o in world.Roots().ToArray())
        {
            if (!o.KeptAcrossScenes)
            {
                o.DestroyNow();
            }
        }
    }
}
