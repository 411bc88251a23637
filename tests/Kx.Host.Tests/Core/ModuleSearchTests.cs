using System.Text.RegularExpressions;
using Kx.Host.Tests.Tools.Analytics;
using Kx.Host.Tools.Analytics;

namespace Kx.Host.Tests.Core;

/// <summary>
/// Lua's file searcher looks only in the folders the host allows a state (the game's: its persistent folder and the
/// built-in content; a tool's: the tools' script folder and the built-in "Ostra/"): a module in the working folder
/// (Lua's "./?.lua" and "./?/init.lua") is neither loaded nor named, and the not-found message names allowed folders only.
/// </summary>
// The working folder and the tools' roots are process-wide.
[Collection(ProcessWide.Name)]
public sealed partial class ModuleSearchTests
{
    [Theory]
    [InlineData("game", "{0}.lua")]
    [InlineData("game", "{0}/init.lua")]
    [InlineData("tool", "{0}.lua")]
    [InlineData("tool", "{0}/init.lua")]
    public void A_module_outside_the_allowed_folders_is_not_loaded_or_named(string state, string file)
    {
        var name = "stray_" + Guid.NewGuid().ToString("N");
        var stray = Path.Combine(Environment.CurrentDirectory, string.Format(file, name));
        Directory.CreateDirectory(Path.GetDirectoryName(stray)!);
        File.WriteAllText(stray, "strayLoaded = true return {}");
        using var f = new RunnerFixture();
        try
        {
            using var tool = state == "tool" ? ToolScript.NewEnvironment(out _) : null;
            var env = tool ?? f.Host.AddRoot().luaMgr!.Env;
            var allowed = tool is null ? [f.Host.Persistent, f.Host.Content] : ToolScript.ModuleFolders();
            var result = env.DoString($"local ok, err = pcall(require, '{name}') return ok, err, strayLoaded");
            var message = (string)result[1]!;
            var named = NoFile().Matches(message).Select(m => m.Groups[1].Value).ToList();
            Assert.Equal((false, (object?)null), ((bool)result[0]!, result[2]));
            Assert.DoesNotContain(Environment.CurrentDirectory, message, StringComparison.Ordinal);
            Assert.True(named.Count > 0, message);
            Assert.All(named, p => Assert.Contains(allowed, a => p.StartsWith(Path.GetFullPath(a), StringComparison.Ordinal)));
        }
        finally
        {
            File.Delete(stray);
            if (file.Contains('/'))
            {
                Directory.Delete(Path.GetDirectoryName(stray)!);
            }
        }
    }

    [GeneratedRegex("no file '([^']*)'")]
    private static partial Regex NoFile();
}
