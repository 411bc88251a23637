namespace Kx.Host.Tests.Tools;

/// <summary>A throw-away tools workspace: Client/Data (working folder), AnalyticTool/ and Ostra/ under a temp folder.</summary>
internal sealed class TempWorkspace : IDisposable
{
    private readonly TempFolder folder = new("kx-tools");

    public TempWorkspace() => Directory.CreateDirectory(Path.Combine(Folder, "Client", "Data"));

    public string Folder => folder.Path;
    public string Client => Path.Combine(Folder, "Client");
    public string DataPath => Path.Combine(Client, "Data");
    /// <summary>The tool root, with "/" and a trailing "/".</summary>
    public string Root => Folder + "/AnalyticTool/";
    /// <summary>The script-data folder, with "/" and a trailing "/".</summary>
    public string Ostra => Folder + "/Ostra/";

    /// <summary>Writes a file below the workspace folder, creating its folders.</summary>
    public string Write(string relative, string text)
    {
        var path = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public string Read(string relative) => File.ReadAllText(Path.Combine(Folder, relative));

    /// <summary>Copies the repository's sample workspace into this one.</summary>
    public void CopySample()
    {
        var sample = SamplePath();
        foreach (var file in Directory.EnumerateFiles(sample, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Folder, Path.GetRelativePath(sample, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    public static string SamplePath() => RepoPaths.SampleWorkspace;

    public void Dispose()
    {
        folder.Dispose();
    }
}
