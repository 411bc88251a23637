using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Kx.App.Tests;

/// <summary>
/// kxhost's debug adapter driven by an independent protocol client: the npm package @vscode/debugadapter-testsupport's
/// DebugClient, in tests/dap/scenarios.mjs (./run-tests.sh installs it with npm ci). Each row starts the game headless
/// with --debug 0 --debug-wait and the demo battle on autoplay, and plays one scenario against the demo scripts.
/// </summary>
public sealed partial class DebugAdapterTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan ScenarioTime = TimeSpan.FromMinutes(3);
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static string Scenarios => Path.Combine(RepoPaths.Root, "tests", "dap");

    [NodeTheory]
    [InlineData("breakpoint")]
    [InlineData("condition")]
    [InlineData("hitcount")]
    [InlineData("stepping")]
    [InlineData("coroutine")]
    [InlineData("variables")]
    [InlineData("errors")]
    [InlineData("pause")]
    [InlineData("token")]
    [InlineData("relaunch")]
    public async Task An_editor_debugs_the_demo_scripts(string scenario)
    {
        var data = Path.Combine(folder.Path, "data");
        string[] game = ["--headless", "--frames", "10000000", "--no-server", "--content", RepoPaths.Content, "--data-dir", data];
        var demo = Path.Combine(RepoPaths.Content, "lua", "client", "battle", "DemoBattle.lua");
        var extra = new List<string>();
        if (scenario == "relaunch")
        {
            // A save must not touch the checkout: the game watches a folder holding a copy of the battle's module.
            var watched = Path.Combine(folder.Path, "watch");
            var copy = Path.Combine(watched, "lua", "client", "battle", "DemoBattle.lua");
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(demo, copy);
            demo = copy;
            extra.AddRange(["--watch", watched]);
        }

        using var running = ChildProcess.Start("kxhost.dll", [.. game, "--debug", "0", "--debug-wait", "--set", "autoplay=1", .. extra]);
        Assert.True(running.WaitForOutput("token ", Patience), "no banner; the game said:\n" + running.Errors);
        var banner = Banner().Match(running.Output.Split('\n')[0]);
        Assert.True(banner.Success, "the first line printed is not the banner: " + running.Output);

        var (exit, output) = await Node(scenario, new()
        {
            ["KXHOST_DAP_PORT"] = banner.Groups["port"].Value,
            ["KXHOST_DAP_TOKEN"] = banner.Groups["token"].Value,
            ["KXHOST_DAP_DEMO"] = demo,
        });
        Assert.True(exit == 0, $"{scenario} failed ({exit}):\n{output}\nthe game's last lines:\n"
            + string.Join('\n', running.Errors.Split('\n').TakeLast(30)));
    }

    // The editor starts kxhost debug-adapter itself (the scenario spawns it) and launches the game through it.
    [NodeFact]
    public async Task An_editor_launches_the_game_through_the_adapter_on_its_standard_streams()
    {
        string[] game = ["--headless", "--frames", "10000000", "--no-server", "--content", RepoPaths.Content, "--data-dir",
            Path.Combine(folder.Path, "data")];
        var (exit, output) = await Node("launch", new()
        {
            ["KXHOST_DAP_DLL"] = Path.Combine(AppContext.BaseDirectory, "kxhost.dll"),
            ["KXHOST_DAP_ARGS"] = System.Text.Json.JsonSerializer.Serialize(game),
            ["KXHOST_DAP_DEMO"] = Path.Combine(RepoPaths.Content, "lua", "client", "battle", "DemoBattle.lua"),
            ["KXHOST_DAP_PORT"] = "0",
            ["KXHOST_DAP_TOKEN"] = "none",
        });
        Assert.True(exit == 0, $"launch failed ({exit}):\n{output}");
    }

    [GeneratedRegex(@"^kxhost: debug adapter on 127\.0\.0\.1:(?<port>\d+), token (?<token>[0-9a-f]{32})$")]
    private static partial Regex Banner();

    private static async Task<(int? Exit, string Output)> Node(string scenario, Dictionary<string, string> environment)
    {
        var start = new ProcessStartInfo("node", ["scenarios.mjs", scenario])
        {
            WorkingDirectory = Scenarios,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (k, v) in environment)
        {
            start.Environment[k] = v;
        }

        using var node = Process.Start(start)!;
        var stdout = node.StandardOutput.ReadToEndAsync();
        var stderr = node.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(ScenarioTime);
        try
        {
            await node.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            node.Kill(entireProcessTree: true);
            return (null, "timed out after " + ScenarioTime);
        }

        return (node.ExitCode, await stdout + await stderr);
    }
}

/// <summary>A theory that drives the node scenarios: skipped while node or the installed client package is missing.</summary>
public sealed class NodeTheoryAttribute : TheoryAttribute
{
    public NodeTheoryAttribute()
    {
        Skip = NodeFactAttribute.MissingReason;
    }
}

/// <summary>A test that drives a node scenario: skipped while node or the installed client package is missing.</summary>
public sealed class NodeFactAttribute : FactAttribute
{
    public NodeFactAttribute()
    {
        Skip = MissingReason;
    }

    public static string? MissingReason => SystemPackages.MissingReason("node")
        ?? (Directory.Exists(Path.Combine(RepoPaths.Root, "tests", "dap", "node_modules", "@vscode", "debugadapter-testsupport"))
            ? null
            : SystemPackages.Reason("nodejs", "tests/dap has no node_modules: ./run-tests.sh runs npm ci there"));
}
