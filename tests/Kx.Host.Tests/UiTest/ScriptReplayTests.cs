/*
 * Runs a Lua script against a hosted root and checks that the test scene it opens carries the
 * given name and that an empty case replays to one finish line.
 */
using Kx.Engine.Platform;
using Kx.Host.UiTest;

namespace Kx.Host.Tests.UiTest;

/// <summary>Scripts reach the runner through the bridge and can start a replay.</summary>
public class ScriptReplayTests
{
    [Fact]
    public void A_script_opens_the_test_scene_and_replays_a_case_given_as_text()
    {
        using var f = new HostFixture();
        f.WriteContent(UiTestScene.Template, File.ReadAllText(Path.Combine(RepoPaths.Content, UiTestScene.Template)));
        var mgr = f.AddRoot();
        f.Step();
        // The script leaves named global so that it can be read through Env afterwards.
        mgr.luaMgr!.SafeDoString("local t = AutoTest.OpenTestScene('scripted') t:RunTestCaseByString('{\"steps\":[]}') named = t.testName");
        f.Step(2);
        Assert.Equal(("scripted", 1), (mgr.luaMgr.Env["named"], f.Count(LogLevel.Info, "FINISH Test scripted")));
    }
}
