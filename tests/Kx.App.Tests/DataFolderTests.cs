using Kx.Engine.Platform;

namespace Kx.App.Tests;

/// <summary>
/// Every command keeps its files in one data folder found by one rule: --data-dir, else $KXHOST_DATA_DIR, else
/// ~/.local/share/kxhost. Each command runs as a user starts it, with HOME and the data folder in temporary folders; what
/// it leaves (the log, the tools' workspace) must be in the folder the rule names, or in the store's own folder beside
/// it (AppState.StoreDataPath, kept out of the scripts' reach), and nothing anywhere else.
/// </summary>
public sealed class DataFolderTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);
    private readonly TempFolder home = new("kx-home");
    private readonly TempFolder data = new("kx-data");
    private readonly TempFolder flag = new("kx-data-flag");

    public void Dispose()
    {
        foreach (var store in new[] { data.Path, flag.Path }.Select(AppState.StoreDataPathFor).Where(Directory.Exists))
        {
            Directory.Delete(store, recursive: true);
        }

        home.Dispose();
        data.Dispose();
        flag.Dispose();
    }

    /// <summary>Each command and what it writes into its data folder first.</summary>
    public static TheoryData<string, string, string> Commands => new()
    {
        { "play --headless --frames 3 --no-server", "logs", "variable" },
        { "tools --headless --frames 3 --no-server", "tools-workspace", "variable" },
        { "tools select", "tools-workspace", "variable" },
        { "tools generate --seed 1", "tools-workspace", "variable" },
        { "tools run-battle", "tools-workspace", "variable" },
        { "tools analytic", "tools-workspace", "variable" },
        { "uitest list", "tools-workspace", "variable" },
        { "uitest run title_test_mode", "tools-workspace", "variable" },
        // The option before the variable, the home folder without either.
        { "play --headless --frames 3 --no-server", "logs", "option" },
        { "uitest list", "tools-workspace", "option" },
        { "play --headless --frames 3 --no-server", "logs", "home" },
        { "uitest list", "tools-workspace", "home" },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void A_command_keeps_its_files_in_the_data_folder_the_rule_names(string line, string written, string source)
    {
        var environment = new Dictionary<string, string?>
        {
            ["HOME"] = home.Path,
            ["XDG_DATA_HOME"] = null,
            ["KXHOST_DATA_DIR"] = source == "home" ? null : data.Path,
        };
        string[] extra = source == "option" ? ["--data-dir", flag.Path] : [];
        var expected = source switch
        {
            "variable" => data.Path,
            "option" => flag.Path,
            _ => Path.Combine(home.Path, ".local", "share", "kxhost"),
        };
        using var run = ChildProcess.Start("kxhost.dll", environment, [.. line.Split(' '), "--content", RepoPaths.Content, .. extra]);
        Assert.NotNull(run.WaitForExit(Patience));

        // Everything the command left, as paths below the three candidate folders and their stores' folders; the expected
        // folder holds the file.
        string[] allowed = [expected, AppState.StoreDataPathFor(expected)];
        var left = new[] { home.Path, data.Path, flag.Path }
            .SelectMany(root => new[] { root, AppState.StoreDataPathFor(root) }).Where(Directory.Exists)
            .SelectMany(root => Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories))
            .Where(p => !allowed.Any(a => a.StartsWith(p, StringComparison.Ordinal) || p.StartsWith(a + "/", StringComparison.Ordinal)));
        Assert.Equal((true, ""), (Directory.Exists(Path.Combine(expected, written)), string.Join(", ", left.Take(3))));
    }
}
