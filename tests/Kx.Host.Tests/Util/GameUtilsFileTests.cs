using Kx.Host.Core;
using Kx.Host.Util;

namespace Kx.Host.Tests.Util;

public class GameUtilsFileTests
{
    /// <summary>Each case: what it does in the folder, the result, and whether an error line is logged (test mode on).</summary>
    public static TheoryData<string, object?, bool> Cases => new()
    {
        // missing paths
        { "read text of a missing file", null, false },
        { "read bytes of a missing file", null, false },
        { "read lines of a missing file", null, false },
        { "delete a missing file", true, false },
        { "delete a missing folder", true, false },
        { "copy from a missing file", false, false },
        // empty paths
        { "write bytes to an empty path", false, false },
        { "write text to an empty path", false, false },
        { "clear an empty path", true, false },
        { "read text of an empty path", null, false },
        // read-only files
        { "write text over a read-only file", "new", false },
        { "copy over a read-only file", "source", false },
        { "delete a read-only file", false, false },
        { "clear a folder of read-only files", 0, false },
        // folders made on the way, failures logged
        { "write text where folders are missing", "deep", false },
        { "write text under a file", false, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Safe_operations(string operation, object? expected, bool logsError)
    {
        using var f = new HostFixture();
        f.AddRoot();
        var dir = Path.Combine(f.Dir, "files");
        Directory.CreateDirectory(dir);
        string P(string name) => Path.Combine(dir, name);
        string ReadOnly(string name, string text)
        {
            File.WriteAllText(P(name), text);
            File.SetAttributes(P(name), FileAttributes.ReadOnly);
            return P(name);
        }

        object? actual = operation switch
        {
            "read text of a missing file" => GameUtils.SafeReadAllText(P("none")),
            "read bytes of a missing file" => GameUtils.SafeReadAllBytes(P("none")),
            "read lines of a missing file" => GameUtils.SafeReadAllLines(P("none")),
            "delete a missing file" => GameUtils.SafeDeleteFile(P("none")),
            "delete a missing folder" => GameUtils.SafeDeleteDir(P("none")),
            "copy from a missing file" => GameUtils.SafeCopyFile(P("none"), P("to")),
            "write bytes to an empty path" => GameUtils.SafeWriteAllBytes("", [1]),
            "write text to an empty path" => GameUtils.SafeWriteAllText("", "x"),
            "clear an empty path" => GameUtils.SafeClearDir(""),
            "read text of an empty path" => GameUtils.SafeReadAllText(""),
            "write text over a read-only file" => GameUtils.SafeWriteAllText(ReadOnly("ro", "old"),
                "new") ? File.ReadAllText(P("ro")) : "failed",
            "copy over a read-only file" => GameUtils.SafeWriteAllText(P("src"), "source") && GameUtils.SafeCopyFile(P("src"),
                ReadOnly("ro", "old")) ? File.ReadAllText(P("ro")) : "failed",
            "delete a read-only file" => GameUtils.SafeDeleteFile(ReadOnly("ro", "old")) && File.Exists(P("ro")),
            "clear a folder of read-only files" => ClearReadOnly(dir, ReadOnly),
            "write text where folders are missing" => GameUtils.SafeWriteAllText(P("a/b/c.txt"),
                "deep") ? File.ReadAllText(P("a/b/c.txt")) : "failed",
            "write text under a file" => GameUtils.SafeWriteAllText(Path.Combine(ReadOnly("plain", "x"), "child.txt"), "x"),
            _ => throw new ArgumentOutOfRangeException(nameof(operation)),
        };
        Assert.Equal((expected, logsError), (actual, XDebug.errorBuffer.Length > 0));
    }

    /// <summary>Each case: an operation made to fail (a folder path through a plain file, or a file another handle
    /// holds exclusively) and the start of the error line it logs (the system's message follows).</summary>
    [Theory]
    [InlineData("write bytes", "[ERROR]: SafeWriteAllBytes failed! path = {under} with err = ")]
    [InlineData("write text", "[ERROR]: SafeWriteAllText failed! path = {under} with err = ")]
    [InlineData("read bytes", "[ERROR]: SafeReadAllBytes failed! path = {locked} with err = ")]
    [InlineData("read lines", "[ERROR]: SafeReadAllLines failed! path = {locked} with err = ")]
    [InlineData("read text", "[ERROR]: SafeReadAllText failed! path = {locked} with err = ")]
    [InlineData("clear", "[ERROR]: SafeClearDir failed! path = {under} with err = ")]
    [InlineData("copy", "[ERROR]: SafeCopyFile failed! formFile = {locked}, toFile = {under}, with err = ")]
    public void AFailureLogsItsLineAndAnswersTheFailureResult(string operation, string expectedStart)
    {
        using var f = new HostFixture();
        f.AddRoot();
        var plain = Path.Combine(f.Dir, "plain");
        File.WriteAllText(plain, "x");
        var under = Path.Combine(plain, "child.txt");
        var locked = Path.Combine(f.Dir, "locked.txt");
        File.WriteAllText(locked, "x");
        using var holder = new FileStream(locked, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        object? result = operation switch
        {
            "write bytes" => GameUtils.SafeWriteAllBytes(under, [1]),
            "write text" => GameUtils.SafeWriteAllText(under, "x"),
            "read bytes" => GameUtils.SafeReadAllBytes(locked),
            "read lines" => GameUtils.SafeReadAllLines(locked),
            "read text" => GameUtils.SafeReadAllText(locked),
            "clear" => GameUtils.SafeClearDir(under),
            "copy" => GameUtils.SafeCopyFile(locked, under),
            _ => throw new ArgumentOutOfRangeException(nameof(operation)),
        };
        var expected = expectedStart.Replace("{under}", under).Replace("{locked}", locked);
        var buffer = XDebug.errorBuffer;
        Assert.Equal((operation.StartsWith("read", StringComparison.Ordinal) ? null : (object)false, expected),
            (result, buffer[..Math.Min(expected.Length, buffer.Length)]));
    }

    private static object ClearReadOnly(string dir, Func<string, string, string> readOnly)
    {
        readOnly("a", "1");
        readOnly("b", "2");
        return GameUtils.SafeClearDir(dir) && Directory.Exists(dir) ? Directory.GetFileSystemEntries(dir).Length : -1;
    }

    [Fact]
    public void A_write_leaves_no_temporary_file_behind()
    {
        using var f = new HostFixture();
        var path = Path.Combine(f.Dir, "out", "data.bin");
        GameUtils.SafeWriteAllBytes(path, [1, 2, 3]);
        GameUtils.SafeWriteAllBytes(path, [4, 5]);
        Assert.Equal(["data.bin"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void Text_is_written_as_utf_8_without_byte_order_mark()
    {
        using var f = new HostFixture();
        var path = Path.Combine(f.Dir, "t.txt");
        GameUtils.SafeWriteAllText(path, "é");
        Assert.Equal(new byte[] { 0xC3, 0xA9 }, File.ReadAllBytes(path));
    }

    [Fact]
    public void Lines_split_at_every_line_end_without_a_final_empty_line()
    {
        using var f = new HostFixture();
        var path = Path.Combine(f.Dir, "l.txt");
        File.WriteAllText(path, "a\r\nb\nc\rd\n");
        Assert.Equal(["a", "b", "c", "d"], GameUtils.SafeReadAllLines(path)!);
    }

    [Fact]
    public void Private_folder_is_owner_only_inside_the_persistent_folder()
    {
        using var f = new HostFixture();
        var folder = GameUtils.PrivateFolder();
        GameUtils.PrivateFolder();
        var mode = OperatingSystem.IsWindows() ? default : File.GetUnixFileMode(folder);
        Assert.Equal((Path.Combine(f.Persistent, "app_pFiles"),
            OperatingSystem.IsWindows() ? default : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, 0),
            (folder, mode, f.Count(Kx.Engine.Platform.LogLevel.Warning, "")));
    }

    [Fact]
    public void Device_id_stays_the_same_across_runs()
    {
        using var f = new HostFixture();
        var first = GameUtils.GetDeviceID();
        f.World.Dispose();
        using var again = new Kx.Engine.World(new Kx.Engine.Backends.HeadlessBackend(),
            new Kx.Engine.Platform.WorldOptions { PersistentDataPath = f.Persistent });
        Assert.Equal(first, GameUtils.GetDeviceID());
    }

    [Fact]
    public void Disk_figures_come_from_the_private_folder_file_system()
    {
        using var f = new HostFixture();
        var total = GameUtils.CheckTotalSpace(false);
        Assert.Equal((true, true), (total > 0, GameUtils.CheckAvailableSpace(false) + GameUtils.CheckBusySpace(false) <= total + 1));
    }

    [Theory]
    // a slot of the model, and a name the model does not have
    [InlineData("hand", "1,0,0,1")]
    [InlineData("tail", "1,1,1,1")]
    public void Set_slot_color_tints_the_named_slot_from_a_script(string slot, string expected)
    {
        using var f = new HostFixture();
        f.WriteContent("skeletons/dummy.json", """
            { "name": "dummy", "bones": [ { "name": "root" } ],
              "slots": [ { "name": "hand", "bone": "root", "attachment": { "width": 1, "height": 1 } } ] }
            """);
        var mgr = f.AddRoot();
        var animator = new Kx.Engine.Scene.SceneObject("Hero").Add<Kx.Engine.Skeleton.SkeletonAnimator>();
        animator.skeleton = Kx.Engine.Skeleton.SkeletonData.Load("skeletons/dummy");
        mgr.luaMgr!.Env["hero"] = animator;
        mgr.luaMgr.SafeDoString("GameUtils.SetSlotColor(hero, '" + slot + "', Color(1, 0, 0, 1))");
        var c = animator.GetSlotColor(slot);
        Assert.Equal(expected, FormattableString.Invariant($"{c.r},{c.g},{c.b},{c.a}"));
    }

    [Theory]
    [InlineData("/a\\b/c", "/a/b/c")]
    public void Slash_path_is_absolute_with_forward_slashes(string path, string expected) =>
        Assert.Equal(expected, GameUtils.FormatToSlashPath(path));
}
