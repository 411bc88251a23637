/*
 * Runs the Python generator into a temporary folder and compares its JSON files with the
 * checked-in ones, first by relative path and then by text. A name or text that differs means the
 * generator and the stored files have drifted apart.
 */
using System.Diagnostics;

namespace Kx.Host.Tests.Tools;

/// <summary>The tools' scene files are written by tools/scenes/generate.py; the checked-in files must be what it writes.</summary>
public sealed class SceneGeneratorTests
{
    [Fact]
    public void The_checked_in_tool_scenes_are_what_the_generator_writes()
    {
        using var folder = new TempFolder("kx-scenes");
        var python = Process.Start(new ProcessStartInfo("python3")
        {
            ArgumentList = { Path.Combine(RepoPaths.Root, "tools", "scenes", "generate.py"), folder.Path },
            RedirectStandardError = true,
        })!;
        // Standard error is drained before waiting; a child that fills the pipe would otherwise
        // block and never exit.
        var errors = python.StandardError.ReadToEnd();
        Assert.True(python.WaitForExit(60_000), "the generator did not finish in a minute");
        Assert.True(python.ExitCode == 0, errors);

        var checkedIn = Path.Combine(RepoPaths.Content, "scenes", "tools");
        var generated = Directory.EnumerateFiles(folder.Path, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder.Path, f)).Order().ToList();
        var present = Directory.EnumerateFiles(checkedIn, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(checkedIn, f)).Order().ToList();
        // Equal name lists come first: after this, each generated path also exists in the
        // checked-in folder, so the reads below find both files.
        Assert.Equal(present, generated);
        var drifted = generated.Where(f => File.ReadAllText(Path.Combine(folder.Path, f)) != File.ReadAllText(Path.Combine(checkedIn, f)));
        Assert.True(!drifted.Any(), "content/scenes/tools differs from what tools/scenes/generate.py writes: "
            + string.Join(", ", drifted) + ". Edit the generator, then run python3 tools/scenes/generate.py.");
    }
}
