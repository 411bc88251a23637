namespace Kx.Testing;

/// <summary>Folders of the checkout the tests run from (found by walking up to KxHost.slnx).</summary>
public static class RepoPaths
{
    private static readonly Lazy<string> RootPath = new(() =>
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(d.FullName, "KxHost.slnx")))
            {
                return d.FullName;
            }
        }
        throw new DirectoryNotFoundException("repository root (KxHost.slnx) not found above " + AppContext.BaseDirectory);
    });

    /// <summary>The checkout's root folder.</summary>
    public static string Root => RootPath.Value;

    /// <summary>The built-in resources, content/.</summary>
    public static string Content => System.IO.Path.Combine(Root, "content");

    /// <summary>The balancing tools' sample workspace, samples/workspace.</summary>
    public static string SampleWorkspace => System.IO.Path.Combine(Root, "samples", "workspace");
}
