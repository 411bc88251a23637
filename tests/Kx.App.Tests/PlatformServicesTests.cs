/*
 * Checks when Launcher.WithPlatformServices puts a HostServices among a world's Parts, with
 * Launcher.GameWorld deciding from the parsed arguments. No world is started: the tests look at
 * the options alone.
 */
using Kx.Engine.Platform;
using Kx.Host.Platform;

namespace Kx.App.Tests;

/// <summary>Which worlds kxhost gives the desktop's platform services: the game's only.</summary>
public sealed class PlatformServicesTests
{
    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "play" }, true)]
    [InlineData(new[] { "uitest", "run", "title_play_back" }, true)]
    [InlineData(new[] { "uitest", "run", "tools_navigation" }, false)]
    [InlineData(new[] { "tools" }, false)]
    [InlineData(new[] { "worker" }, false)]
    public void Only_the_games_world_gets_the_desktop_services(string[] args, bool given)
    {
        var options = Launcher.WithPlatformServices(new WorldOptions(), Launcher.GameWorld(AppArguments.Parse(args)));
        var services = options.Parts.OfType<HostServices>().ToList();
        // A row expecting false compares (0, false), as SingleOrDefault gives null for an empty
        // list.
        Assert.Equal((given ? 1 : 0, given), (services.Count, services.SingleOrDefault()?.Store is not null));
    }

    [Fact]
    public void A_relaunch_with_the_same_options_keeps_one_set_of_services_and_the_other_parts()
    {
        var other = new object();
        var options = new WorldOptions { Parts = [other] };
        // The returned options are dropped because the call changes these in place; the second
        // call therefore meets the first one's HostServices, and Parts must stay at two: other and
        // that one.
        Launcher.WithPlatformServices(options, gameWorld: true);
        Launcher.WithPlatformServices(options, gameWorld: true);
        Assert.Equal((2, 1), (options.Parts.Count, options.Parts.Count(p => p is HostServices)));
        Assert.Same(other, options.Parts[0]);
    }
}
