using Kx.Engine.Platform;
using Kx.Host.Services;
using Kx.Host.Util;

namespace Kx.Host.Tests.Util;

/// <summary>
/// An installation from before the host's files left the scripts' private folder: its services' folders and its
/// advertising id are moved out once, every byte kept, also when the private folder lies on another file system.
/// </summary>
public sealed class HostFilesTests : IDisposable
{
    private readonly HostFixture host = new();
    // On Linux /dev/shm is a file system of its own (memory); elsewhere the temporary folder stands in.
    private readonly TempFolder elsewhere = Directory.Exists("/dev/shm") ? new("kx-private", "/dev/shm") : new("kx-private");

    public void Dispose()
    {
        host.Dispose();
        elsewhere.Dispose();
    }

    private string Private => Path.Combine(host.Persistent, GameUtils.PrivateFolderName);

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a private folder that is a link to another file system: the move copies, then deletes
    public void The_services_folders_and_the_advertising_id_move_out_of_the_private_folder_once(bool linkedElsewhere)
    {
        if (linkedElsewhere)
        {
            Directory.CreateDirectory(host.Persistent);
            Directory.CreateSymbolicLink(Private, elsewhere.Path);
        }

        var queue = Write(Path.Combine(Private, "services", "analytics", "analytics_queue.db"), "queued records");
        Write(Path.Combine(Private, "services", "analytics", "sub", "part"), "more");
        var adsId = Guid.NewGuid().ToString("D");
        Write(Path.Combine(Private, "advertising_id"), adsId);

        var folder = ServicePump.Folder("analytics");
        var answers = new List<string>();
        DeviceInfo.StartGetAdsId(answers.Add);
        host.World.StepUntil(() => answers.Count == 1, "the advertising id");

        Assert.Equal((Path.Combine(host.Persistent, "services", "analytics"), "queued records", "more", adsId),
            (folder, File.ReadAllText(Path.Combine(folder, "analytics_queue.db")),
                File.ReadAllText(Path.Combine(folder, "sub", "part")), answers[0]));
        Assert.Equal((false, false, adsId), (File.Exists(queue), File.Exists(Path.Combine(Private, "advertising_id")),
            File.ReadAllText(Path.Combine(host.Persistent, "advertising_id"))));
    }

    [Fact]
    public void Once_moved_the_new_place_wins_over_a_stale_old_copy()
    {
        Write(Path.Combine(host.Persistent, "services", "games", "id"), "new");
        var stale = Write(Path.Combine(Private, "services", "games", "id"), "old");
        Assert.Equal((Path.Combine(host.Persistent, "services", "games"), "new", "old"),
            (ServicePump.Folder("games"), File.ReadAllText(Path.Combine(host.Persistent, "services", "games", "id")),
                File.ReadAllText(stale)));
    }

    [Fact]
    public void A_move_that_cannot_be_made_keeps_the_old_place_and_says_why()
    {
        var old = Write(Path.Combine(Private, "services", "attribution", "id"), "kept");
        Write(Path.Combine(host.Persistent, "services"), "a file where the folder should be");
        var folder = ServicePump.Folder("attribution");
        Assert.Equal((Path.GetDirectoryName(old), "kept", 1), (folder, File.ReadAllText(old),
            host.Count(LogLevel.Warning, "it stays where it is for now")));
    }

    private static string Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }
}
