using System.Diagnostics;

namespace Kx.Host.Tests.Tools;

/// <summary>
/// Checked-in files that a generator writes must be what it writes, byte for byte: each generator runs into a
/// temporary folder and every file of the folders it owns is compared (a file it no longer writes counts too).
/// </summary>
public sealed class ContentGeneratorTests
{
    [Theory]
    // generator; the checked-in folder it writes; the folders below it that it owns ("|" between); the files there
    // that are kept by hand (path prefixes)
    [InlineData("samples/workspace/generate.py", "samples/workspace", "AnalyticTool|Client|Ostra", "Ostra/lua/|Ostra/csv/client/test/")]
    [InlineData("tools/gen_fx_content.py", "content", "AssetBundles/Audio|skeletons|timelines|sprites/fx", "")]
    public void The_checked_in_files_are_what_the_generator_writes(string generator, string target, string owned, string byHand)
    {
        using var folder = new TempFolder("kx-generated");
        var python = Process.Start(new ProcessStartInfo("python3")
        {
            ArgumentList = { Path.Combine(RepoPaths.Root, generator), folder.Path },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        python.OutputDataReceived += (_, _) => { };
        python.BeginOutputReadLine();
        var errors = python.StandardError.ReadToEnd();
        Assert.True(python.WaitForExit(60_000), generator + " did not finish in a minute");
        Assert.True(python.ExitCode == 0, errors);

        var checkedIn = Path.Combine(RepoPaths.Root, target);
        var kept = byHand.Split('|', StringSplitOptions.RemoveEmptyEntries);
        var generated = Files(folder.Path, owned.Split('|'));
        var present = Files(checkedIn, owned.Split('|')).Where(f => !kept.Any(k => f.StartsWith(k, StringComparison.Ordinal))).ToList();
        Assert.NotEmpty(generated);
        Assert.Equal(present, generated);
        var drifted = generated.Where(f => !File.ReadAllBytes(Path.Combine(folder.Path, f)).AsSpan()
            .SequenceEqual(File.ReadAllBytes(Path.Combine(checkedIn, f))));
        Assert.True(!drifted.Any(), target + " differs from what " + generator + " writes: " + string.Join(", ", drifted)
            + ". Edit the generator, then run python3 " + generator + ".");
    }

    /// <summary>The files below the given folders of <paramref name="root"/>, relative and "/" separated, sorted.</summary>
    private static List<string> Files(string root, string[] folders) => folders
        .Select(f => Path.Combine(root, f))
        .Where(Directory.Exists)
        .SelectMany(f => Directory.EnumerateFiles(f, "*", SearchOption.AllDirectories))
        .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
        .Order(StringComparer.Ordinal)
        .ToList();
}
