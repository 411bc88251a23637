/*
 * Checks that the static Preferences class works on the store of the current world. A test
 * typically creates a world, whose persistent folder picks the file unless Preferences.Open names
 * another, then uses the static members. Saved values are read back through a separate
 * PreferenceStore once the world is disposed. The current world belongs to the flow of execution,
 * so worlds in separate flows don't see each other's values.
 */
using Kx.Engine.Backends;
using Kx.Engine.Platform;

namespace Kx.Engine.Tests.Platform;

/// <summary>The static facade over the running world's store: its folder, and its save when the world quits.</summary>
public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void An_opened_folder_holds_the_file()
    {
        using var other = new TempFolder();
        // The world gets a different folder, so the assertion can tell the opened folder from the
        // default one.
        using var world = new World(new HeadlessBackend(), new WorldOptions { PersistentDataPath = other.Path });
        Preferences.Open(folder.Path);
        Assert.Equal(folder[PreferenceStore.FileName], Preferences.FilePath);
    }

    [Fact]
    public void Without_a_folder_the_world_persistent_folder_is_used()
    {
        using var world = new World(new HeadlessBackend(), new WorldOptions { PersistentDataPath = folder.Path });
        Assert.Equal(folder[PreferenceStore.FileName], Preferences.FilePath);
    }

    [Fact]
    public void Changes_are_saved_when_the_world_quits()
    {
        using (var world = new World(new HeadlessBackend(), new WorldOptions { PersistentDataPath = folder.Path }))
        {
            Preferences.SetString("hero", "Kael");
            world.Quit();
            world.Step();
        }
        using var reread = PreferenceStore.Open(folder.Path);
        Assert.Equal("Kael", reread.GetString("hero"));
    }

    [Fact]
    public void A_new_world_reads_its_own_folder()
    {
        using var other = new TempFolder();
        // This world is gone before the second is created, so "from" could be found only if the
        // static class carried values over.
        using (var first = new World(new HeadlessBackend(), new WorldOptions { PersistentDataPath = folder.Path }))
        {
            Preferences.SetInt("from", 1);
        }

        using var second = new World(new HeadlessBackend(), new WorldOptions { PersistentDataPath = other.Path });
        Assert.False(Preferences.HasKey("from"));
    }

    [Fact]
    public void Without_a_world_use_fails_loudly()
    {
        // With no world there is no store to ask, so even a read throws instead of giving a
        // default.
        Assert.Throws<InvalidOperationException>(() => Preferences.GetInt("any"));
    }

    [Fact]
    public async Task Worlds_running_side_by_side_keep_their_own_preferences()
    {
        using var other = new TempFolder();
        using var first = new World(new HeadlessBackend(), new WorldOptions { PersistentDataPath = folder.Path });
        Preferences.SetString("hero", "Kael");
        Task<string> besideTask;
        using (ExecutionContext.SuppressFlow()) // a flow of its own, as a test running beside this one has
        {
            besideTask = Task.Run(() =>
            {
                using var second = new World(new HeadlessBackend(), new WorldOptions { PersistentDataPath = other.Path });
                Preferences.SetString("hero", "Mira");
                return Preferences.FilePath;
            });
        }
        // Awaited outside the using block, because the flow must be restored on the thread that
        // suppressed it, and an await may resume on another.
        var beside = await besideTask;

        Assert.Equal(other[PreferenceStore.FileName], beside);
        // The second world has come and gone by now, yet this flow still sees the first one and
        // its value.
        Assert.Equal("Kael", Preferences.GetString("hero"));
        using var reread = PreferenceStore.Open(other.Path);
        Assert.Equal("Mira", reread.GetString("hero"));
    }
}
