/*
 * Path rules are checked as plain string results, without creating folders. Resolve feeds
 * ResolvePersistentPath a fake environment and home, so the machine's own variables cannot change
 * the outcome. The second half derives the store folder from a persistent folder and checks that
 * the two cannot be confused.
 */
using Kx.Engine.Platform;

namespace Kx.Engine.Tests.Platform;

public class AppStateTests
{
    private const string Home = "/home/player";

    /// <summary>
    /// Names other than the two variables read as unset, and a null argument stands for an unset
    /// variable.
    /// </summary>
    private static string Resolve(string? option, string? dataDir, string? xdg) =>
        AppState.ResolvePersistentPath(option, "KX_DATA", "kxhost", name => name switch
        {
            "KX_DATA" => dataDir,
            "XDG_DATA_HOME" => xdg,
            _ => null,
        }, Home);

    [Theory]
    // the option wins over everything
    [InlineData("/opt/kx", "/env/kx", "/xdg", "/opt/kx")]
    // then the application's variable
    [InlineData(null, "/env/kx", "/xdg", "/env/kx")]
    [InlineData("  ", "/env/kx", null, "/env/kx")]
    // then an absolute XDG_DATA_HOME
    [InlineData(null, null, "/xdg", "/xdg/kxhost")]
    [InlineData(null, "", "/xdg", "/xdg/kxhost")]
    // a relative or missing XDG_DATA_HOME falls back to ~/.local/share
    [InlineData(null, null, "relative/dir", "/home/player/.local/share/kxhost")]
    [InlineData(null, null, null, "/home/player/.local/share/kxhost")]
    public void The_persistent_folder_follows_option_then_environment_then_xdg(string? option, string? dataDir, string? xdg,
        string expected)
    {
        Assert.Equal(expected, Resolve(option, dataDir, xdg));
    }

    [Fact]
    public void A_relative_option_becomes_absolute()
    {
        // Relative options are taken from the process's current directory, not from the home
        // folder.
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), Resolve("saves", null, null));
    }

    [Theory]
    [InlineData("/home/player/.local/share/kxhost", "/home/player/.local/share/store-kxhost")]
    [InlineData("/home/player/.local/share/kxhost/", "/home/player/.local/share/store-kxhost")]
    [InlineData("/tmp/run/persistent", "/tmp/run/store-persistent")]
    public void The_store_folder_is_beside_the_persistent_folder_and_its_name_is_no_extension_of_it(string persistent,
        string expected)
    {
        var store = AppState.StoreDataPathFor(persistent);
        Assert.Equal(expected, store);
        // The trailing separator must go first: with it kept, even a name such as kxhost-store
        // would pass the prefix check below.
        var root = Path.TrimEndingDirectorySeparator(persistent);
        Assert.False(store.StartsWith(root, StringComparison.Ordinal), "a prefix test would take the store for a folder inside");
    }
}
