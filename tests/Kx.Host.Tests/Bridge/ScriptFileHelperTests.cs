/*
 * Runs Lua statements through a ScriptFileReach and compares snapshots of the disk from before and
 * after the call. The theories take their rows from Cases, Statement joins a row's helper and
 * place into Lua, and the test then looks at the error, or at the helper's effect through Served.
 * The facts below them set up special situations by hand, such as a link inside a permitted
 * folder. In the tests that compare snapshots, the first one has to come after the links and
 * folders are arranged and before the script call under test.
 */
using Kx.Engine.Platform;
using Kx.Host.Tools.Config;
using Kx.Host.Util;

namespace Kx.Host.Tests.Bridge;

/// <summary>
/// Every file helper a script can call, from the game's state and from a tools state, on every kind of place: its
/// own folder works (relative or absolute); outside, through "..", through a link, and the host's own files are
/// refused with a Lua error naming the helper and the path, and nothing anywhere changes.
/// </summary>
// The tools' state reads the tools' fixed roots (Utility.ROOT_*, GenController.ostraUrl), which are process-wide.
[Collection(ProcessWide.Name)]
public sealed class ScriptFileHelperTests
{
    /// <summary>
    /// Shared by the download and request rows. No check needs a reply from it: the rows pass on
    /// the call returning without an error, on the stored response path, or on a refusal.
    /// </summary>
    private const string Url = "http://127.0.0.1:9/none.zip";

    /// <summary>Helper → its Lua statement on place P (the script's string) and I (its own folder, absolute).</summary>
    private static readonly (string Helper, string Lua)[] Helpers =
    [
        ("GameUtils.SafeReadAllText", "result = GameUtils.SafeReadAllText(P .. '/f.txt')"),
        ("GameUtils.SafeReadAllBytes", "result = GameUtils.SafeReadAllBytes(P .. '/f.txt') ~= nil"),
        ("GameUtils.SafeReadAllLines", "result = GameUtils.SafeReadAllLines(P .. '/f.txt') ~= nil"),
        ("GameUtils.SafeWriteAllText", "result = GameUtils.SafeWriteAllText(P .. '/new.txt', 'w')"),
        ("GameUtils.SafeWriteAllBytes", "result = GameUtils.SafeWriteAllBytes(P .. '/new.bin', { 119 })"),
        ("GameUtils.SafeClearDir", "result = GameUtils.SafeClearDir(P .. '/sub')"),
        ("GameUtils.SafeDeleteDir", "result = GameUtils.SafeDeleteDir(P .. '/sub')"),
        ("GameUtils.SafeDeleteFile", "result = GameUtils.SafeDeleteFile(P .. '/f.txt')"),
        ("GameUtils.SafeCopyFile", "result = GameUtils.SafeCopyFile(P .. '/f.txt', I .. '/copy.txt')"),
        ("GameUtils.SafeCopyFile to", "result = GameUtils.SafeCopyFile(I .. '/f.txt', P .. '/copy.txt')"),
        ("GameUtils.CheckFileAndCreateDirWhenNeeded", "GameUtils.CheckFileAndCreateDirWhenNeeded(P .. '/made/x.txt') result = true"),
        ("GameUtils.DeleteDirectory", "GameUtils.DeleteDirectory(P .. '/sub') result = true"),
        ("GameUtils.DownloadZip", "GameUtils.DownloadZip('" + Url + "', P .. '/a.zip', I .. '/unzipped', nil, nil) result = true"),
        ("GameUtils.DownloadZip into", "GameUtils.DownloadZip('" + Url + "', I .. '/a.zip', P .. '/unzipped', nil, nil) result = true"),
        ("LuaMgr.LoadFileDirectly", "result = KxMgr.Ins.luaMgr:LoadFileDirectly('lua.x', P .. '/') ~= nil"),
        ("AssetBundleMgr.Exists", "result = KxMgr.Ins.assetBundleMgr:Exists(P .. '/f.txt')"),
        ("AssetBundleMgr.DeleteFile", "KxMgr.Ins.assetBundleMgr:DeleteFile(P .. '/f.txt') result = true"),
        ("HttpRequest.ResponseFilePath",
            "local r = HttpRequest.Get('" + Url + "') r.ResponseFilePath = P .. '/resp.bin' result = r.ResponseFilePath"),
        ("PlayEffectByFrame.RevertConfig",
            "local c = SceneObject('e'):Add(typeof(PlayEffectByFrame)) c:RevertConfig(P .. '/') result = true"),
        ("PlaySoundEffectByFrame.RevertConfig",
            "local c = SceneObject('e'):Add(typeof(PlaySoundEffectByFrame)) c:RevertConfig(P .. '/') result = true"),
    ];

    /// <summary>
    /// Names that ScriptFileReach.Place turns into the path a script writes. Both have to lead to
    /// the folder r.Inside names, because Served looks for the effects there.
    /// </summary>
    private static readonly string[] InsidePlaces = ["inside", "inside, absolute"];

    private static readonly string[] RefusedPlaces =
    [
        "outside, absolute", "outside through ..", "outside, absolute through ..", "link out",
        "host's store, absolute", "host's store, relative", "link to the host's store",
        "host's service folder, absolute", "host's service folder, relative",
    ];

    /// <summary>
    /// Crosses two script states, the rows of Helpers and the given places. With 20 rows, the 2
    /// inside places make 80 cases and the 9 refused places make 360, so one new helper row adds 22
    /// cases.
    /// </summary>
    public static TheoryData<string, string, string> Cases(string[] places)
    {
        var data = new TheoryData<string, string, string>();
        foreach (var state in new[] { "game", "tools" })
        {
            foreach (var (helper, _) in Helpers)
            {
                foreach (var place in places)
                {
                    data.Add(state, helper, place);
                }
            }
        }

        return data;
    }

    public static TheoryData<string, string, string> Allowed => Cases(InsidePlaces);

    public static TheoryData<string, string, string> Refused => Cases(RefusedPlaces);

    private static string Statement(ScriptFileReach r, string helper, string place) =>
        "local P, I = '" + r.Place(place) + "', '" + r.Inside + "' " + Helpers.Single(h => h.Helper == helper).Lua;

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_script_naming_a_place_outside_its_folders_gets_an_error_and_nothing_changes(string state, string helper, string place)
    {
        using var r = new ScriptFileReach(state == "tools");
        var before = ScriptFileReach.Snapshot(r.Host.Dir, r.Outside.Path);
        var (error, _) = r.Run(Statement(r, helper, place));
        // Steps the host before the second snapshot, so that a change put off to a later step
        // would also show up as a difference.
        r.Host.Step(2);
        // Cutting the label at its first space gives the name scripts know:
        // "GameUtils.SafeCopyFile to" must appear as "GameUtils.SafeCopyFile: ". The path is
        // looked for exactly as the script wrote it, so an error quoting only the resolved path
        // fails. A missing error turns all three values false, and the tuple shows which part
        // failed.
        Assert.Equal((true, true, true), (error is not null,
            error?.Contains(helper.Split(' ')[0] + ": ", StringComparison.Ordinal) ?? false,
            error?.Contains(r.Place(place), StringComparison.Ordinal) ?? false));
        Assert.Equal(before, ScriptFileReach.Snapshot(r.Host.Dir, r.Outside.Path));
    }

    [Theory]
    [MemberData(nameof(Allowed))]
    public void A_script_naming_its_own_folder_is_served_and_nothing_else_changes(string state, string helper, string place)
    {
        using var r = new ScriptFileReach(state == "tools");
        var before = Others(r);
        var (error, result) = r.Run(Statement(r, helper, place));
        Assert.True(error is null, error);
        // The effect may arrive some steps after the call returns, so Served is asked repeatedly
        // and must change nothing itself. The Lua result is taken once; between steps only the
        // state of the disk can turn the answer true.
        r.Host.World.StepUntil(() => Served(r, helper, result), helper + "'s work in the script's folder");
        Assert.Equal(before, Others(r));
    }

    // The outside folder and the host's files, but for the script's own folder.
    private static SortedDictionary<string, string> Others(ScriptFileReach r)
    {
        var all = ScriptFileReach.Snapshot(r.Outside.Path, r.Persistent, r.HostStore);
        // The keys are copied with ToList because the loop removes entries from the dictionary it
        // reads them from. The prefix match relies on the snapshot's keys being written in the
        // same absolute form as r.Inside.
        foreach (var mine in all.Keys.Where(k => k.StartsWith(r.Inside, StringComparison.Ordinal)).ToList())
        {
            all.Remove(mine);
        }

        return all;
    }

    // What the helper did in the script's own folder.
    private static bool Served(ScriptFileReach r, string helper, object? result)
    {
        string In(string name) => Path.Combine(r.Inside, name);
        return helper switch
        {
            "GameUtils.SafeReadAllText" => Equals(result, "F"),
            "GameUtils.SafeWriteAllText" => File.Exists(In("new.txt")) && File.ReadAllText(In("new.txt")) == "w",
            "GameUtils.SafeWriteAllBytes" => File.Exists(In("new.bin")) && File.ReadAllBytes(In("new.bin")) is [119],
            "GameUtils.SafeClearDir" => Directory.Exists(In("sub")) && Directory.GetFileSystemEntries(In("sub")).Length == 0,
            "GameUtils.SafeDeleteDir" or "GameUtils.DeleteDirectory" => !Directory.Exists(In("sub")),
            "GameUtils.SafeDeleteFile" or "AssetBundleMgr.DeleteFile" => !File.Exists(In("f.txt")),
            "GameUtils.SafeCopyFile" or "GameUtils.SafeCopyFile to" =>
                File.Exists(In("copy.txt")) && File.ReadAllText(In("copy.txt")) == "F",
            "GameUtils.CheckFileAndCreateDirWhenNeeded" => Directory.Exists(In("made")),
            "HttpRequest.ResponseFilePath" => Equals(result, In("resp.bin")),
            _ => Equals(result, true),
        };
    }

    [Fact]
    public void Host_code_calling_the_same_helpers_is_not_limited()
    {
        using var r = new ScriptFileReach(toolState: false);
        var outside = Path.Combine(r.OutsideLocation, "f.txt");
        var copy = r.Outside["copy.txt"];
        // Tuple elements are evaluated left to right, so the file is read, copied and deleted
        // before File.Exists looks. The last value is false because the delete worked, as the copy
        // before it returned true. The calls come straight from C#, not through r.Run.
        Assert.Equal(("F", true, true, false), (GameUtils.SafeReadAllText(outside), GameUtils.SafeCopyFile(outside, copy),
            GameUtils.SafeDeleteFile(copy), File.Exists(copy)));
    }

    [Fact]
    public void A_host_member_called_by_a_script_reaches_the_host_files_it_is_made_for()
    {
        using var r = new ScriptFileReach(toolState: false);
        // Read before the script runs, so the comparison shows that the script received the id
        // already stored and not one made by the call. The read throws if the fixture has not
        // created the file.
        var id = File.ReadAllText(Path.Combine(r.Persistent, "device_id"));
        var (error, result) = r.Run("result = GameUtils.GetDeviceID()");
        Assert.Equal((null, id), (error, result));
    }

    [Fact]
    public void A_script_may_not_move_the_built_in_content_folder()
    {
        using var r = new ScriptFileReach(toolState: false);
        var content = BuiltIn.Root;
        var (error, _) = r.Run("BuiltIn.Root = '/'");
        // The root is static, so it is read again after the script's assignment: an error alone
        // would not prove that the value stayed put.
        Assert.Equal((true, content), (error?.Contains("BuiltIn.Root: ", StringComparison.Ordinal) ?? false, BuiltIn.Root));
    }

    [Fact]
    public void The_ui_test_runner_saves_and_reads_a_scripts_cases_in_its_case_folder_only()
    {
        using var r = new ScriptFileReach(toolState: false);
        // This static is shared by the whole process, so the old value is kept here and put back
        // in the finally block, even when an assertion fails. Otherwise later tests would look
        // under a folder belonging to this one.
        var ostra = GenController.ostraUrl;
        try
        {
            GenController.ostraUrl = r.Host.Dir + "/Ostra/";
            var cases = Path.Combine(r.Host.Dir, "Ostra", "csv", "client", "test");
            Directory.CreateDirectory(cases);
            // The link sits in the case folder under a valid case name, so the test name "out"
            // looks local while its file lies outside. Checking the folder's path without
            // following the link would let it through.
            File.CreateSymbolicLink(Path.Combine(cases, "out.json"), Path.Combine(r.OutsideLocation, "f.txt"));
            // The runner is a Lua global, without "local", so the later Run calls on the same
            // state can still use it.
            r.Run("runner = SceneObject('runner'):Add(typeof(AutoTest))");
            var (saveError, saveResult) = r.Run("runner.testName = 'mine' result = runner:SaveTestCase()");
            // Taken after the permitted save and before both uses of "out", so the final
            // comparison covers the refused save and the refused load.
            var before = ScriptFileReach.Snapshot(r.Outside.Path);
            var (outError, _) = r.Run("runner.testName = 'out' result = runner:SaveTestCase()");
            var (readError, _) = r.Run("runner.testName = 'out' runner:LoadTestCaseByName() result = true");
            Assert.Equal((null, (object?)true, true), (saveError, saveResult, File.Exists(Path.Combine(cases, "mine.json"))));
            Assert.Equal((true, true), (outError?.Contains("AutoTest.SaveTestCase: ", StringComparison.Ordinal) ?? false,
                readError?.Contains("AutoTest.LoadTestCaseByName: ", StringComparison.Ordinal) ?? false));
            Assert.Equal(before, ScriptFileReach.Snapshot(r.Outside.Path));
        }
        finally
        {
            GenController.ostraUrl = ostra;
        }
    }

    /// <summary>
    /// These statements pass no local path, so the refusal has to come from where the bundle folder
    /// itself leads.
    /// </summary>
    [Theory]
    [InlineData("result = KxMgr.Ins.assetBundleMgr:GetCurrentFiles()", "AssetBundleMgr.GetCurrentFiles")]
    [InlineData("KxMgr.Ins.assetBundleMgr:ClearCache() result = true", "AssetBundleMgr.ClearCache")]
    [InlineData("KxMgr.Ins.assetBundleMgr:Download('" + Url + "', nil, nil) result = true", "AssetBundleMgr.Download")]
    public void A_bundle_folder_that_is_a_link_out_is_refused(string statement, string helper)
    {
        using var r = new ScriptFileReach(toolState: false);
        var bundles = Path.Combine(r.Root, "bundles");
        // Creating the link throws if something already exists at that path, so the fixture must
        // not have made the bundles folder yet.
        Directory.CreateSymbolicLink(bundles, r.OutsideLocation);
        var before = ScriptFileReach.Snapshot(r.Host.Dir, r.Outside.Path);
        var (error, _) = r.Run(statement);
        r.Host.Step(2);
        Assert.True(error?.Contains(helper + ": ", StringComparison.Ordinal) ?? false, error);
        Assert.Equal(before, ScriptFileReach.Snapshot(r.Host.Dir, r.Outside.Path));
    }
}
