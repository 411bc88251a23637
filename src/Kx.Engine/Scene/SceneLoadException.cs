namespace Kx.Engine.Scene;

/// <summary>A scene or template file that cannot be loaded; the message names the file and the object path.</summary>
public sealed class SceneLoadException(string file, string objectPath, string problem, Exception? inner = null)
    : Exception($"{file}: {objectPath}: {problem}", inner)
{
    public string File { get; } = file;
    public string ObjectPath { get; } = objectPath;
    public string Problem { get; } = problem;
}
